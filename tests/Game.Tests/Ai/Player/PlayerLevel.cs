/*
 * Builds the scene that the player tests share and wraps its input, clock and animator in short
 * calls. The constructor sets up the layers, the input device, the floor, any extra objects and
 * then the player, and runs half a second before a test gets control. After that a test holds
 * keys, steps time and reads the state, and disposing the level disposes the scene.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Arena;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai.Player;

/// <summary>The arena's player on a flat 20 m floor, with the desktop's keys and mouse in the test's hands.</summary>
internal sealed class PlayerLevel : IDisposable
{
    public const float Dt = 1f / 90f;

    public PlayerLevel(Action<Scene>? dress = null)
    {
        // A fixed seed makes random choices repeat from run to run.
        Rng.Seed(3);
        Scene = new Scene();
        Scene.Time.FixedDeltaTime = Dt;
        // The layers must be defined before the collision matrix and the player's masks refer to
        // them.
        GameLayers.Define();
        GameLayers.ApplyCollisionMatrix(Scene.GetSystem<PhysicsWorld>());
        var device = Scene.GetSystem<XrDevice>();
        device.Source = Desktop;
        device.PosesMainCamera = false;
        var floor = Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 0.2f, 20f) });
        // Extra objects come after the floor and before the player, so they take part in the
        // settling time too.
        dress?.Invoke(Scene);
        var ball = new Template("Test Ball", o => o.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true }));
        Parts = ArenaPlayer.Add(Scene, new ArenaStats(), Vector2.Zero, LayerMask.FromLayers(GameLayers.Agents), LayerMask.FromLayers(Layers.Default, GameLayers.Walls), ball);
        // one frame to start everything, then the player stands still on the floor
        Scene.RunSeconds(0.5f, Dt);
    }

    public Scene Scene { get; }

    /// <summary>
    /// The initializer runs before the constructor body, so the rig exists when it is handed to the
    /// device.
    /// </summary>
    public DesktopRig Desktop { get; } = new();

    public ArenaPlayerParts Parts { get; }

    public playerController Player => Parts.Controller;

    public Vector3 Position => Player.Transform.Position;

    /// <summary>
    /// Calls add up: keys held earlier stay down until Release lets go of them all.
    /// </summary>
    public void Hold(params DesktopKey[] keys)
    {
        foreach (var k in keys)
        {
            Desktop.Input.SetHeld(k, true);
        }
    }

    public void Release() => Desktop.Input.ReleaseAll();

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++)
        {
            Scene.Step(dt);
        }
    }

    public void Seconds(float s) => Scene.RunSeconds(s, Dt);

    public string? State() => Parts.Controller.animator!.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// Null outside a blend, so that NextState() ?? State() names the state being entered or else
    /// the current one.
    /// </summary>
    public string? NextState() => Parts.Controller.animator!.IsInTransition(0) ? Parts.Controller.animator.GetNextAnimatorStateInfo(0).Name : null;

    public void Dispose() => Scene.Dispose();
}
