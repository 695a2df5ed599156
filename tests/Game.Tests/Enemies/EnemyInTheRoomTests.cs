/*
 * Plays a fight in the complete default room, with a desktop rig acting as the headset. Room
 * builds the scene, places the player and waits until the sandbox has released an enemy; each test
 * then waits until that enemy has walked into attack distance. From there one test lets it punch,
 * one strikes its lit targets with desktop input, and one beats it and sends it into a wall. The
 * waits are bounded in frames, so an event that never comes fails an assertion or ends the wait
 * instead of hanging the run.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Player;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyInTheRoomTests
{
    private const float Frame = 1f / 90f;

    /// <summary>The default room with the sandbox enemy and the desktop as the headset.</summary>
    private sealed class Room : IDisposable
    {
        public readonly Scene Scene = new("Fight");
        public readonly GameChannels Channels = new();
        public readonly DesktopRig Desktop = new();
        public readonly DefaultSceneParts Parts;
        public readonly SandboxEnemy Sandbox;

        /// <summary>
        /// The yaw turns the player and also picks the spot one unit behind the origin: 0 gives (0,
        /// -1) and 90 gives about (-1, 0), so the player looks across the origin either way. Random
        /// numbers are seeded before the scene is built, to make its draws repeatable.
        /// </summary>
        public Room(float yaw = 0f)
        {
            Rng.Seed(11);
            Parts = DefaultScene.Build(Scene, Channels, new DefaultSceneOptions { SandboxProps = false, CaptureSeconds = 0.05f });
            Sandbox = Parts.Playspace.GetComponent<SandboxEnemy>()!;
            Scene.GetSystem<XrDevice>().Source = Desktop;
            // a step behind where the room was captured, as the sandbox starts, with free floor ahead
            Desktop.Place(new Vector2(-MathF.Sin(yaw * MathF.PI / 180f), -MathF.Cos(yaw * MathF.PI / 180f)), yaw);
            var rig = Parts.Rig;
            // The ray arrives in the rig's space and is moved to world space for the cast. Hands
            // and player are masked out, or the ray could stop at the player's own colliders. Null
            // means that nothing lies within punching reach plus 0.1.
            Desktop.AimDistance = (origin, direction) =>
                Physics.Raycast(rig.Transform.TransformPoint(origin), rig.Transform.TransformDirection(direction), out var hit, Desktop.PunchReach + 0.1f, ~GameLayers.Mask(GameLayers.Hands) & ~GameLayers.Mask(GameLayers.Player) & Physics.DefaultRaycastLayers) ? hit.Distance : null;
            // Enemy relies on this wait: once the constructor returns, Current is set.
            Assert.True(Scene.RunUntil(() => Sandbox.Current is not null, 900));
        }

        public SceneObject Enemy => Sandbox.Current!;

        public Transform Head => Parts.Rig.Head!;

        /// <summary>
        /// Height is left out because the head is far above the enemy's root, which would otherwise
        /// add to the distance.
        /// </summary>
        public float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_released_enemy_walks_up_to_the_player_and_its_punches_on_the_beat_reach_an_unguarded_head()
    {
        using var room = new Room();
        using var log = Log.Capture();
        var enemy = room.Enemy;
        var stats = room.Scene.GetSystem<EnemyStats>();
        Assert.True(room.Scene.RunUntil(() => room.Horizontal(enemy.Transform.Position, room.Head.Position) < BoxerEnemy.AttackDistance + 0.15f, 900));
        var puppet = enemy.GetComponent<RoomBoxer.Engine.Animation.Ragdoll.PuppetMaster>()!;
        // These are the transforms of the puppet's physics bodies, which can differ from the
        // animated pose.
        var fists = puppet.Muscles.Where(m => m.Name is nameof(HumanBone.LeftHand) or nameof(HumanBone.RightHand)).Select(m => m.Body.Transform).ToArray();
        var animator = enemy.GetComponent<RoomBoxer.Engine.Animation.Animator>()!;
        float nearest = float.MaxValue;
        var punchStarts = new List<float>();
        bool punching = false;
        // the player stands still with the hands down
        for (int frame = 0; frame < 90 * 10; frame++)
        {
            room.Scene.Step(Frame);
            bool now = animator.GetCurrentAnimatorStateInfo(0).Name.StartsWith("Punch");
            // Only the change into a punch state is recorded, so a punch lasting many frames
            // counts once.
            if (now && !punching)
            {
                punchStarts.Add(room.Scene.Time.Now);
            }
            punching = now;
            foreach (var fist in fists)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(fist.Position, room.Head.Position));
            }
        }
        Assert.True(punchStarts.Count >= 2, $"{punchStarts.Count} punches");
        // after the first beat punches come 4, 8 or 16 beats apart
        float beat = 60f / room.Channels.Beat.Bpm;
        // Each start is paired with the next one. Starts at 1, 3 and 7 s give gaps of 2 and 4, and
        // the first is dropped because the first punch need not wait for a beat.
        var gaps = punchStarts.Zip(punchStarts.Skip(1), (a, b) => b - a).Skip(1).ToArray();
        // Four beats is the shortest interval. The 0.05 s allows for starts being seen only once a
        // frame, about 0.011 s apart.
        Assert.All(gaps, gap => Assert.True(gap >= 4f * beat - 0.05f, $"punches {gap:F2} s apart at {beat:F3} s a beat"));
        // a fist that reaches the head lands on the player's head collider, which hurts
        var player = room.Parts.Player!.Body.Health;
        Assert.True(player.HitsTaken > 0, $"no punch landed; the nearest fist came {nearest:F2} m from the head; {punchStarts.Count} punches; stands {room.Horizontal(enemy.Transform.Position, room.Head.Position):F2} m away");
        Assert.True(log.Of(LogLevel.Error).Count == 0, string.Join("\n", log.Of(LogLevel.Error)));
    }

    [Fact]
    public void A_desktop_punch_on_the_lit_area_costs_the_floor_of_its_speed_times_the_area_amount()
    {
        using var room = new Room();
        var enemy = room.Enemy;
        var health = enemy.GetComponent<EnemyHealth>()!;
        var parts = enemy.GetComponent<BodyParts>()!;
        Assert.True(room.Scene.RunUntil(() => room.Horizontal(enemy.Transform.Position, room.Head.Position) < BoxerEnemy.AttackDistance + 0.15f, 900));
        var stats = room.Scene.GetSystem<EnemyStats>();
        int before = health.Health, counted = 0, damage = 0;
        // A single punch may meet the guard or miss, so up to 40 are tried until one counts.
        // Health and hit count are read anew before each punch, which keeps the cost of earlier,
        // uncounted ones out of the result.
        for (int attempt = 0; attempt < 40 && damage == 0; attempt++)
        {
            // the targets light once the enemy has materialised
            Assert.True(room.Scene.RunUntil(() => parts.DoingFx, 400));
            var target = parts.BodyPartsList[parts.Select].Trigger.Bounds.Center;
            var rig = room.Parts.Rig.Transform;
            // The desktop's angles are relative to the rig, so the direction is taken into its
            // space first.
            var look = rig.InverseTransformDirection(target - room.Head.Position);
            float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
            // Looking up is a negative pitch: a target 1 m ahead and 1 m higher gives -45 degrees.
            float pitch = -MathF.Atan2(look.Y, new Vector2(look.X, look.Z).Length()) * 180f / MathF.PI;
            var head = room.Desktop.HeadPosition;
            // The head keeps its floor position and only turns, so the distance to the enemy is
            // not changed by aiming.
            room.Desktop.Place(new Vector2(head.X, head.Z), yaw, pitch);
            before = health.Health;
            counted = stats.BodyTargetsHit;
            room.Desktop.Input.Press(DesktopKey.MouseRight);
            room.Scene.Step(Frame);
            // Ending the input frame after one step makes the press last a single frame, so it
            // starts one punch.
            room.Desktop.Input.EndFrame();
            // a punch that meets the guard instead costs a little through the fists, uncounted
            room.Scene.RunUntil(() => stats.BodyTargetsHit > counted || !parts.DoingFx, 60);
            if (stats.BodyTargetsHit == counted + 1 && health.HandImpact > 2f)
            {
                damage = before - health.Health;
                break;
            }
            // Waiting for the targets to go dark makes the next attempt begin with newly lit ones
            // rather than the rest of this period.
            room.Scene.RunUntil(() => !parts.DoingFx, 400);
        }
        int amount = parts.Select >= 6 ? BoxerEnemy.HeadDamage : BoxerEnemy.TorsoDamage;
        Assert.NotEqual(0, damage);
        // The expected cost is worked out from the impact speed the health component recorded,
        // since the speed of a simulated punch is not known beforehand.
        Assert.Equal((int)MathF.Floor(health.HandImpact * amount), damage);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    public void A_beaten_enemy_goes_dizzy_and_the_final_blow_throws_it_into_the_wall_where_it_dissolves(float yaw)
    {
        using var room = new Room(yaw);
        var enemy = room.Enemy;
        // The root is kept because it is the object that gets destroyed at the end, and it is
        // asked about that after the enemy is gone.
        var root = enemy.Transform.Parent!.SceneObject;
        var health = enemy.GetComponent<EnemyHealth>()!;
        var walls = enemy.GetComponent<global::Playspace.WallDetector>()!;
        Assert.True(room.Scene.RunUntil(() => room.Horizontal(enemy.Transform.Position, room.Head.Position) < BoxerEnemy.AttackDistance + 0.15f, 900));
        // One hit at speed 30 is enough to use up the health. The step after it is needed because
        // the enemy is taken down in a frame update, not by the hit itself.
        room.Channels.HitDetection.CallHandHitEvent(30f);
        health.ChangeHealth(BoxerEnemy.TorsoDamage);
        room.Scene.Step(Frame);
        Assert.True(health.AboutToDie);
        var final = enemy.GetComponent<BodyParts>()!.FinalBlowTrigger!;
        Assert.True(final.SceneObject.ActiveInHierarchy);

        var start = enemy.Transform.Position;
        health.ChangeHealth(BoxerEnemy.TorsoDamage);
        Assert.False(health.Enabled);
        Assert.True(room.Scene.RunUntil(() => walls.DidFind, 300));
        float flown = 0f;
        // The condition also measures: each frame it keeps the greatest distance from the start,
        // because the position can no longer be read once the enemy is destroyed.
        Assert.True(room.Scene.RunUntil(() =>
        {
            flown = MathF.Max(flown, room.Horizontal(enemy.Transform.Position, start));
            return root.IsDestroyed;
        }, 600));
        Assert.True(flown > 0.5f, $"the enemy flew {flown:F2} m");
        Assert.Equal(1, room.Scene.GetSystem<EnemyStats>().EnemiesDissolved);
    }
}
