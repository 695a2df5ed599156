/*
 * Tests CharacterNavMeshAgent, which joins a NavMeshAgent's steering to an animated character: how
 * it turns towards a look target, who does the turning, how the path lines show and how transform
 * and agent are kept together. Fixture builds a baked 12 m floor with one character at the origin
 * facing +Z, and a free look target. The tests set stance, target or destination and then step the
 * scene by hand, often one frame first so that the character is running before it is changed. One
 * test needs no Fixture and checks the controller ray of CharacterManualControls on an XrRig.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Content.NavCharacter;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Tests.Enemies;

public class CharacterNavMeshAgentTests
{
    private const float Frame = 1f / 90f;

    /// <summary>
    /// Owns the scene, so each test must dispose it. The order of construction matters: the floor
    /// collider comes before the nav mesh build, and the mesh before the agent that has to stand on
    /// it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool lines = false)
        {
            Scene = new Scene("Navigation character");
            var room = Scene.CreateObject("Room");
            var surface = room.AddComponent<NavMeshSurface>();
            var floor = Scene.CreateObject("Floor", room.Transform);
            // A box 0.1 m high centred at −0.05 has its top at y = 0, the height at which the
            // tests place their goals.
            floor.AddComponent(new BoxCollider { Size = new Vector3(12f, 0.1f, 12f), Center = new Vector3(0f, -0.05f, 0f) });
            surface.BuildNavMesh();
            var root = Scene.CreateObject("Character");
            BoxerCharacter.Build(root, NavCharacterAnimatorController.Create(), withPuppet: false);
            Agent = root.AddComponent(new NavMeshAgent { Speed = 1.2f, AngularSpeed = 240f, StoppingDistance = 0.15f });
            var line = new Material(ShaderKind.Unlit);
            Character = root.AddComponent(new CharacterNavMeshAgent { DrawPathVisualizations = lines, CurrentPathMaterial = lines ? line : null, IntendedPathMaterial = lines ? line : null });
            Target = Scene.CreateObject("Look Target").Transform;
        }

        public Scene Scene { get; }
        public NavMeshAgent Agent { get; }
        public CharacterNavMeshAgent Character { get; }
        public Transform Target { get; }
        public Transform Body => Character.Transform;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// 1.9° lies in the dead zone and gives 0, 90 / 45 gives 2 and −45 / 45 gives −1.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f)]
    [InlineData(90f, 2f)]
    [InlineData(-45f, -1f)]
    public void TheTurnAmountIsTheAngleToTheTargetOver45DegreesWithATwoDegreeDeadZone(float degrees, float expected)
    {
        using var f = new Fixture();
        f.Character.LookTargetTransform = f.Target;
        // A positive turn about Y takes +Z towards +X, so 90° puts the target at (3, 0, 0).
        f.Target.Position = Vector3.Transform(new Vector3(0f, 0f, 3f), Rotation.AngleAxis(degrees, Vector3.UnitY));
        // a frame of 0.1 s makes the smoothed setter reach its value at once
        f.Scene.Step(0.1f);
        // The first step may already have turned the body, which would shrink the angle, so it is
        // faced forward again before the step that is measured.
        f.Body.Rotation = Rotation.Identity;
        f.Scene.Step(0.1f);
        Assert.Equal(expected, f.Character.AnimationTurnAmount, 2);
    }

    [Fact]
    public void ASparringCharacterTurnsByAnimationWhileStillAndByItselfWhenItSteps()
    {
        using var f = new Fixture();
        f.Scene.Step(Frame);
        f.Character.Stance = CharacterNavMeshAgent.StanceType.Sparring;
        f.Character.LookTargetTransform = f.Target;
        f.Target.Position = new Vector3(3f, 0f, 0f);
        f.Scene.Step(Frame);
        Assert.True(f.Character.UseRootMotionRotation);

        // Any clear forward velocity counts as stepping, and the turning then passes from root
        // motion to the character.
        f.Character.AnimationForwardVelocity = 0.4f;
        var before = f.Body.Rotation;
        f.Scene.Step(Frame);
        Assert.False(f.Character.UseRootMotionRotation);
        // by itself it turns at the agent's angular speed: 240°/s for one frame
        Assert.Equal(240f * Frame, Rotation.Angle(before, f.Body.Rotation), 0);
    }

    /// <summary>
    /// The look target lies at yaw 0. Steering sideways at 90° is turned fully onto it, while
    /// steering away at 150° is reversed to 330°, or −30°, so the body keeps roughly facing the
    /// target as it backs off.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(150f, 180f + 150f)]
    public void WithoutFreeStrafeTheSteeringDirectionIsTurnedTowardsTheLookTarget(float steering, float expectedYaw)
    {
        using var f = new Fixture();
        f.Scene.Step(Frame);
        f.Character.Stance = CharacterNavMeshAgent.StanceType.Sparring;
        f.Character.FreeStrafe = false;
        f.Character.LookTargetTransform = f.Target;
        f.Target.Position = new Vector3(0f, 0f, 4f);
        f.Agent.SetDestination(Vector3.Transform(new Vector3(0f, 0f, 3f), Rotation.AngleAxis(steering, Vector3.UnitY)));
        f.Scene.Step(Frame);
        var to = (f.Character.OrientationTarget() - f.Body.Position) with { Y = 0f };
        var expected = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(expectedYaw, Vector3.UnitY));
        // A dot above 0.99 allows about 8° either way.
        Assert.True(Vector3.Dot(Vector3.Normalize(to), expected) > 0.99f, to.ToString());
    }

    [Fact]
    public void AZeroFrameTimeSkipsEverythingAndAnUnknownStanceIsRefused()
    {
        using var log = Log.Capture();
        using var f = new Fixture();
        f.Scene.Step(Frame);
        f.Character.LookTargetTransform = f.Target;
        f.Target.Position = new Vector3(3f, 0f, 0f);
        // The target is 90° to the side, so a frame that was not skipped would move the turn
        // amount away from 0.
        f.Scene.Step(0f);
        Assert.Equal(0f, f.Character.AnimationTurnAmount);

        f.Character.Stance = CharacterNavMeshAgent.StanceType.Sparring;
        // The cast yields a value the setter refuses: it logs an error and keeps the stance set
        // before.
        f.Character.Stance = (CharacterNavMeshAgent.StanceType)2;
        Assert.Equal(CharacterNavMeshAgent.StanceType.Sparring, f.Character.Stance);
        Assert.Contains("[CharacterNavMeshAgent] Ignoring unimplemented stance: 2", log.Of(LogLevel.Error));
    }

    [Fact]
    public void TheIntendedLineShowsOnlyOnceThePathDiffersFromTheOneAtTheOrder()
    {
        using var f = new Fixture(lines: true);
        // No path to this point exists when the order is given, so the one found during the step
        // differs from it and the intended line shows.
        f.Character.MoveToPoint(new Vector3(3f, 0f, 2f));
        f.Scene.Step(Frame);
        var intended = f.Character.IntendedPathLine!;
        Assert.True(intended.SceneObject.ActiveSelf);
        Assert.True(f.Character.CurrentPathLine!.SceneObject.ActiveSelf);
        // the same order again: the path is the one it had, so the line stays hidden
        f.Character.MoveToPoint(new Vector3(3f, 0f, 2f));
        f.Scene.Step(Frame);
        Assert.False(intended.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRootMotionStepKeepsTransformAndAgentTogetherAndPullsADriftedOneBack()
    {
        using var f = new Fixture();
        f.Scene.Step(Frame);
        f.Agent.NextPosition = new Vector3(0.5f, 0f, 0f);
        f.Scene.Step(Frame);
        // drifted 0.5 m: the transform lands where the animation put it, then a tenth of the way to the agent
        Assert.InRange(f.Body.Position.X, 0.04f, 0.06f);
        // The agent goes back to where the animation put the body, near 0, and not to the pulled
        // position: 0.05 would fail at two decimals.
        Assert.Equal(0f, f.Agent.NextPosition.X, 2);
    }

    [Fact]
    public void TheControllerRayOfARigMovedOffTheOriginStartsAtTheRightHandAndPointsWhereItPoints()
    {
        using var scene = new Scene();
        var rig = XrRig.Create(scene);
        rig.Transform.Position = new Vector3(2f, 0f, -1f);
        rig.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        rig.RightHand!.LocalPosition = new Vector3(0.2f, 1.3f, 0.3f);
        var controls = scene.CreateObject("controls").AddComponent(new CharacterManualControls { Rig = rig });
        var ray = controls.ControllerRay();
        Assert.True(Vector3.Distance(rig.RightHand.Position, ray.Origin) < 1e-5f);
        // The rig's yaw of 90° turns the hand's local (0.2, 1.3, 0.3) into (0.3, 1.3, −0.2), and
        // adding the rig's position (2, 0, −1) gives this point.
        Assert.True(Vector3.Distance(new Vector3(2.3f, 1.3f, -1.2f), ray.Origin) < 1e-4f, ray.Origin.ToString());
        Assert.True(Vector3.Dot(ray.Direction, Vector3.UnitX) > 0.999f, ray.Direction.ToString());
    }

    [Theory]
    [InlineData(CharacterNavMeshAgent.StanceType.Normal)]
    [InlineData(CharacterNavMeshAgent.StanceType.Sparring)]
    public void SentAcrossTheFloorTheCharacterArrivesAndFacesItsLookTargetWhenSparring(CharacterNavMeshAgent.StanceType stance)
    {
        using var f = new Fixture();
        f.Scene.Step(Frame);
        f.Character.Stance = stance;
        f.Character.LookTargetTransform = f.Target;
        f.Target.Position = new Vector3(-3f, 1.4f, 3f);
        var goal = new Vector3(2f, 0f, 2.5f);
        f.Character.MoveToPoint(goal);
        // The goal is about 3.2 m away, under 3 s at 1.2 m/s, so 12 s leaves ample time for
        // turning and slowing down.
        f.Scene.RunSeconds(12f, Frame);
        float distance = Vector3.Distance(goal with { Y = 0f }, f.Body.Position with { Y = 0f });
        // Allows 0.15 + 0.25 = 0.4 m, measured on the floor plane.
        Assert.True(distance < f.Agent.StoppingDistance + 0.25f, $"{stance}: {distance:0.00} m short");
        if (stance == CharacterNavMeshAgent.StanceType.Sparring)
        {
            var toTarget = Vector3.Normalize((f.Target.Position - f.Body.Position) with { Y = 0f });
            // The target hangs at 1.4 m, so heights are dropped from both directions; 0.95 allows
            // about 18°.
            Assert.True(Vector3.Dot(f.Body.Forward with { Y = 0f }, toTarget) > 0.95f);
        }
    }
}
