/*
 * Times direct Move calls on a crowd of character controllers. Setup builds the room, sets the
 * characters out in a grid and runs Frame 200 times, so measuring starts with the crowd already
 * moving and mixed. Headings and fall speeds live in arrays that share the characters' index and
 * carry over from one Frame call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Benchmarks.Physics;

/// <summary>One frame of 100 character controllers walking under gravity in a walled 20 m room with pillars, bumping into each other.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CharacterControllerBenchmark
{
    private const float Dt = 1f / 90f;
    private Scene _scene = null!;
    private readonly CharacterController[] _characters = new CharacterController[100];
    private readonly Vector3[] _headings = new Vector3[100];
    /// <summary>
    /// Vertical speed in m/s, negative when falling; it goes back to zero on landing.
    /// </summary>
    private readonly float[] _fall = new float[100];

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("Character controller benchmark");
        // The floor's top is at y = 0, and the walls' inner faces are at 10 m from the centre
        // (10.5 less half of 1 m).
        BenchScenes.StaticBox(_scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(22f, 1f, 22f));
        BenchScenes.StaticBox(_scene, "Wall N", new Vector3(0f, 1.5f, 10.5f), new Vector3(22f, 3f, 1f));
        BenchScenes.StaticBox(_scene, "Wall S", new Vector3(0f, 1.5f, -10.5f), new Vector3(22f, 3f, 1f));
        BenchScenes.StaticBox(_scene, "Wall E", new Vector3(10.5f, 1.5f, 0f), new Vector3(1f, 3f, 22f));
        BenchScenes.StaticBox(_scene, "Wall W", new Vector3(-10.5f, 1.5f, 0f), new Vector3(1f, 3f, 22f));
        for (int i = 0; i < 9; i++)
        {
            BenchScenes.StaticBox(_scene, "Pillar", new Vector3(-6f + 6f * (i % 3), 1.5f, -6f + 6f * (i / 3)), new Vector3(0.8f, 3f, 0.8f));
        }
        BenchScenes.StaticBox(_scene, "Step", new Vector3(3f, 0.1f, 3f), new Vector3(2f, 0.2f, 2f));
        for (int i = 0; i < _characters.Length; i++)
        {
            var o = _scene.CreateObject("Character");
            // Ten columns by ten rows, 1.8 m apart: character 37 is in column 7, row 3, at x =
            // 3.9, z = -3.3.
            o.Transform.Position = new Vector3(-9f + 1.8f * (i % 10) + 0.3f, 0.05f, -9f + 1.8f * (i / 10) + 0.3f);
            var cc = o.AddComponent<CharacterController>();
            cc.Radius = 0.35f;
            cc.Height = 1.8f;
            // Half the height, so the object's position is at the character's feet.
            cc.Center = new Vector3(0f, 0.9f, 0f);
            _characters[i] = cc;
            // A step of 2.399 radians, about 137 degrees, sends neighbours off in very different
            // directions.
            float a = i * 2.399f;
            _headings[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        _scene.Step(Dt);
        for (int i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public int Frame()
    {
        int grounded = 0;
        for (int i = 0; i < _characters.Length; i++)
        {
            var cc = _characters[i];
            // Gravity is added even on the ground, so a standing character is still pushed down a
            // little (about 0.0012 m) and can report Below again.
            _fall[i] -= 9.81f * Dt;
            var flags = cc.Move((_headings[i] * 3f + new Vector3(0f, _fall[i], 0f)) * Dt);
            if ((flags & CollisionFlags.Below) != 0)
            {
                _fall[i] = 0f;
                grounded++;
            }
            if ((flags & CollisionFlags.Sides) != 0)
            {
                // turn away from what stopped it
                _headings[i] = new Vector3(-_headings[i].Z, 0f, _headings[i].X);
            }
        }
        return grounded;
    }
}
