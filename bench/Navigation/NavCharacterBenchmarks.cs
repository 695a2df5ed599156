/*
 * Times the controllers of characters that are already walking across a flat floor. Setup builds
 * the floor and its navigation mesh, lines the characters up, sends them to the far side and runs
 * a few frames. The benchmark then calls the controller methods directly without stepping the
 * scene, so its calls go on from the state that setup and earlier calls left in the characters.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Content.NavCharacter;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Benchmarks.Navigation;

/// <summary>
/// Ten navigation characters' controller work for one 90 Hz frame: orientation, translation, the root-motion step
/// and the path lines (animation and the agents' own simulation are not part of it).
/// </summary>
[MemoryDiagnoser]
public class NavCharacterBenchmarks
{
    /// <summary>
    /// Keeps a controller together with its own boxer's animator, because OnAnimatorMove takes the
    /// animator as an argument.
    /// </summary>
    private readonly List<(CharacterNavMeshAgent Character, Animator Animator)> _characters = new();
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var room = _scene.CreateObject("Room");
        var surface = room.AddComponent<NavMeshSurface>();
        _scene.CreateObject("Floor", room.Transform).AddComponent(new BoxCollider { Size = new Vector3(20f, 0.1f, 20f), Center = new Vector3(0f, -0.05f, 0f) });
        // Comes after the floor collider is added, so that the build has a surface to work on; the
        // collider's top lies at y = 0.
        surface.BuildNavMesh();
        var line = new Material(ShaderKind.Unlit);
        var controller = NavCharacterAnimatorController.Create();
        for (int i = 0; i < 10; i++)
        {
            var root = _scene.CreateObject($"Character {i}");
            root.Transform.Position = new Vector3(-6f + i * 1.2f, 0f, -5f);
            var boxer = BoxerCharacter.Build(root, controller, withPuppet: false);
            root.AddComponent(new NavMeshAgent { Speed = 1.2f, AngularSpeed = 240f });
            var character = root.AddComponent(new CharacterNavMeshAgent { DrawPathVisualizations = true, CurrentPathMaterial = line, IntendedPathMaterial = line, Stance = CharacterNavMeshAgent.StanceType.Normal });
            _characters.Add((character, boxer.Animator));
        }
        _scene.Step(1f / 90f);
        for (int i = 0; i < _characters.Count; i++)
        {
            // The targets mirror the starts in x, so the routes cross: character 0 walks from (-6,
            // -5) to (6, 5), character 9 from (4.8, -5) to (-4.8, 5).
            _characters[i].Character.MoveToPoint(new Vector3(6f - i * 1.2f, 0f, 5f));
        }
        _scene.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void TenCharactersOneFrame()
    {
        foreach (var (character, animator) in _characters)
        {
            character.ControllerStep();
            character.OnAnimatorMove(animator);
        }
    }
}
