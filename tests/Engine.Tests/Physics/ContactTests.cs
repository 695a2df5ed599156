/*
 * Checks when contact and trigger callbacks begin, repeat and end, and what impulse they carry.
 * Scenes are stepped by hand while recorder components on either side of a pair count the
 * callbacks; ListenerGiver and ImpulseProbe cover what plain counting cannot. Many expectations
 * are exact step counts, resting on 90 physics steps a second, so 0.2 s means 18 stays. Several
 * tests first wait for bodies to fall asleep, because a sleeping pair must go on reporting to its
 * listeners.
 */
using System.Numerics;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactBeginsOnceWithAPlausibleImpulseAndEndsWhenLifted()
    {
        using var scene = NewScene();
        var floor = Floor(scene);
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        var box = Box(scene, new Vector3(0f, 1f, 0f), new Vector3(0.5f), mass: 2f);
        var log = box.SceneObject.AddComponent<PhysicsRecorder>();
        scene.RunSeconds(2f);
        Assert.Equal(1, log.Begins);
        Assert.Equal(1, floorLog.Begins);
        Assert.Equal(0, log.Ends);
        // The fall takes about 0.4 s, which leaves some 1.6 s of resting contact, far more than 50
        // steps.
        Assert.True(log.Stays > 50);
        Assert.Same(floor, log.LastOther);
        // the normal pushes the box up, and the box was approaching the floor
        Assert.True(log.FirstNormal.Y > 0.9f, $"normal {log.FirstNormal}");
        Assert.True(Vector3.Dot(log.FirstRelativeVelocity, log.FirstNormal) > 2f, $"relative velocity {log.FirstRelativeVelocity}");
        // landing from 0.75 m at ~3.8 m/s with 2 kg: an impulse of the order of m·v, not zero and not huge
        Assert.InRange(log.MaxImpulse, 2f, 20f);

        // The box is moved well clear and sent upwards, so it cannot come back within 0.1 s and
        // begin a second contact.
        box.Position = new Vector3(0f, 3f, 0f);
        box.Velocity = new Vector3(0f, 5f, 0f);
        scene.RunSeconds(0.1f);
        Assert.Equal(1, log.Ends);
        Assert.Equal(1, floorLog.Ends);
    }

    [Fact]
    public void RestingImpulseMatchesTheWeight()
    {
        using var scene = NewScene();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.3f, 0f), new Vector3(0.5f), mass: 3f);
        var probe = box.SceneObject.AddComponent<ImpulseProbe>();
        scene.RunSeconds(1.5f);
        Assert.InRange(probe.Last.Y, 3f * 9.81f * Step * 0.8f, 3f * 9.81f * Step * 1.2f);
    }

    [Fact]
    public void StayArrivesEveryPhysicsStepAwakeAndAsleepWithTheTotalImpulse()
    {
        using var scene = NewScene();
        Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f), mass: 3f);
        var probe = box.SceneObject.AddComponent<ImpulseProbe>();
        scene.RunSeconds(0.5f);
        // three physics steps a frame, long enough for the box to fall asleep
        long before = scene.PhysicsStepCount;
        int staysBefore = probe.Stays;
        bool slept = false;
        for (int frame = 0; frame < 120; frame++)
        {
            scene.Step(3f * Step);
            slept |= box.IsSleeping();
            // Compared with the scene's own step counter rather than with three per frame, so the
            // check is one stay per physics step however a frame is divided.
            Assert.Equal(scene.PhysicsStepCount - before, probe.Stays - staysBefore);
            // the four contact points' impulses of the whole step add up to the weight over the step
            Assert.InRange(probe.Last.Y, 3f * 9.81f * Step * 0.8f, 3f * 9.81f * Step * 1.2f);
        }
        Assert.True(slept, "the box never fell asleep");
        // The earlier flag stays set after a single sleepy frame; this also demands that reporting
        // stays to a listener has not left the box awake at the end.
        Assert.True(box.IsSleeping());
    }

    /// <summary>Once armed, gives another object a contact recorder from inside its own contact callback.</summary>
    private sealed class ListenerGiver : RoomBoxer.Engine.Core.Component
    {
        public RoomBoxer.Engine.Core.SceneObject? Target;
        public PhysicsRecorder? Given;

        protected internal override void OnContactStay(Collision collision)
        {
            // Nothing happens until the test sets Target, and Given then blocks a second recorder.
            // The component is added while contacts are being reported, which is the situation
            // under test.
            if (Target is not null && Given is null)
            {
                Given = Target.AddComponent<PhysicsRecorder>();
            }
        }
    }

    [Fact]
    public void AListenerAddedFromAContactCallbackToAnUnheardSleepingPairHearsItStay()
    {
        using var scene = NewScene();
        Floor(scene);
        var quiet = Box(scene, new Vector3(-2f, 0.25f, 0f), new Vector3(0.5f), name: "Quiet");
        var heard = Box(scene, new Vector3(2f, 0.25f, 0f), new Vector3(0.5f), name: "Heard");
        var giver = heard.SceneObject.AddComponent<ListenerGiver>();
        // Both boxes must be asleep first: the quiet pair then has no listener on either side, so
        // its stays have not been going to anyone.
        Assert.True(scene.RunUntil(() => quiet.IsSleeping() && heard.IsSleeping(), 600));
        scene.RunSeconds(0.2f);
        giver.Target = quiet.SceneObject;
        scene.RunSeconds(0.2f);
        Assert.NotNull(giver.Given);
        // 0.2 s holds 18 steps. The recorder arrives partway through the first one, so the range
        // lets it miss up to two.
        Assert.InRange(giver.Given.Stays, 16, 18);
    }

    [Fact]
    public void AListenerAddedToASleepingUnheardPairHearsItStayAndEnd()
    {
        using var scene = NewScene();
        var floor = Floor(scene);
        var box = Box(scene, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        var world = scene.GetSystem<PhysicsWorld>();
        Assert.True(scene.RunUntil(box.IsSleeping, 600));
        scene.RunSeconds(0.2f);
        // The pair is still tracked though its body sleeps and nobody listens; a later listener
        // depends on that.
        Assert.Equal(1, world.ContactPairCount);
        var log = box.SceneObject.AddComponent<PhysicsRecorder>();
        scene.RunSeconds(0.2f);
        // A late listener gets the 18 stays of 0.2 s but no begin, since the contact started
        // before it was there.
        Assert.Equal((0, 18, 0), (log.Begins, log.Stays, log.Ends));
        // Removing the support must end the contact within one step even though the box was
        // asleep, and must drop the pair from the world's count.
        floor.Enabled = false;
        scene.Step(Step);
        Assert.Equal(1, log.Ends);
        Assert.Equal(0, world.ContactPairCount);
    }

    [Theory]
    // resize the resting box or scale the floor under it, while the box is awake or asleep
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void ResizingATouchingColliderKeepsTheContactGoing(bool resizeBox, bool asleep)
    {
        using var scene = NewScene();
        var floor = Floor(scene);
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        var box = Box(scene, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        var log = box.SceneObject.AddComponent<PhysicsRecorder>();
        // In the asleep cases the resize must come after the box has dozed off, so the wait covers
        // both conditions.
        Assert.True(scene.RunUntil(() => log.Begins == 1 && (!asleep || box.IsSleeping()), 600));
        if (resizeBox)
        {
            box.GetComponent<BoxCollider>()!.Size = new Vector3(0.51f);
        }
        else
        {
            floor.Transform.LocalScale *= 1.01f;
        }
        int stays = log.Stays;
        scene.RunSeconds(0.5f);
        // A resize that rebuilt the contact would show up as an extra end and begin on both
        // recorders.
        Assert.Equal((1, 0, 1, 0), (log.Begins, log.Ends, floorLog.Begins, floorLog.Ends));
        Assert.True(log.Stays - stays >= 44, $"{log.Stays - stays} stays in 45 steps");
        Assert.InRange(box.Position.Y, 0.22f, 0.27f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void DisablingDeactivatingOrDestroyingEndsTheContact(int how)
    {
        using var scene = NewScene();
        var floor = Floor(scene);
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        var box = Box(scene, new Vector3(0f, 0.3f, 0f), new Vector3(0.5f));
        scene.RunSeconds(0.5f);
        Assert.Equal(1, floorLog.Begins);
        switch (how)
        {
            case 0:
                box.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case 1:
                box.SceneObject.SetActive(false);
                break;
            default:
                scene.Destroy(box.SceneObject);
                break;
        }
        scene.RunSeconds(0.1f);
        Assert.Equal(1, floorLog.Ends);
    }

    [Fact]
    public void TriggerReportsEnterAndExitOnceAndDoesNotPush()
    {
        using var scene = NewScene();
        // Without gravity the ball keeps a straight line from x = −2 to about x = 2 in 2 s,
        // passing right through the zone and out again.
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var zone = scene.CreateObject("Zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var ball = Sphere(scene, new Vector3(-2f, 0f, 0f), radius: 0.1f);
        var ballLog = ball.SceneObject.AddComponent<PhysicsRecorder>();
        ball.Velocity = new Vector3(2f, 0f, 0f);
        scene.RunSeconds(2f);
        Assert.Equal(1, zoneLog.Enters);
        Assert.Equal(1, zoneLog.Exits);
        Assert.True(zoneLog.TriggerStays > 10);
        Assert.Equal(1, ballLog.Enters);
        Assert.Equal(1, ballLog.Exits);
        Assert.Same(trigger, ballLog.LastTrigger);
        Assert.Equal(0, zoneLog.Begins + ballLog.Begins);
        // Unchanged speed, to three decimals, shows the overlap applied no force.
        Assert.Equal(2f, ball.Velocity.X, 3);
    }

    [Fact]
    public void KinematicBodyEntersAStaticTrigger()
    {
        using var scene = NewScene();
        var zone = scene.CreateObject("Zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var hand = Sphere(scene, new Vector3(0f, 3f, 0f), radius: 0.1f);
        hand.IsKinematic = true;
        // This step records the hand outside the zone. Each MovePosition after it is carried out
        // by the following step, so enter and exit each need just one.
        scene.Step(Step);
        hand.MovePosition(Vector3.Zero);
        scene.Step(Step);
        Assert.Equal(1, zoneLog.Enters);
        hand.MovePosition(new Vector3(0f, 3f, 0f));
        scene.Step(Step);
        Assert.Equal(1, zoneLog.Exits);
    }

    [Fact]
    public void ATriggerOnABodySwitchedOffAndOnEndsAndBeginsItsOverlapsWhereItNowStands()
    {
        using var scene = NewScene();
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        var body = Box(scene, new Vector3(0f, 0f, 0f), new Vector3(0.2f));
        var area = scene.CreateObject("Area", body.Transform);
        area.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var trigger = area.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.4f);
        var log = area.AddComponent<PhysicsRecorder>();
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(1f, 0f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        scene.Step(Step);
        Assert.Equal(1, log.Enters);

        trigger.Enabled = false;
        scene.Run(3);
        Assert.Equal(1, log.Exits);
        Assert.Null(trigger.AttachedRigidbody);
        Assert.Equal(Vector3.Zero, trigger.Bounds.Size);
        // The ray comes down at z = 0.15, outside the ball's 0.1 radius but inside the trigger's
        // 0.2 half-width, and asks for triggers too. A hit could therefore only be the disabled
        // trigger.
        Assert.False(scene.GetSystem<PhysicsWorld>().Raycast(new Vector3(1f, 2f, 0.15f), -Vector3.UnitY, out _, 5f, RoomBoxer.Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Collide));

        trigger.Enabled = true;
        scene.Step(Step);
        Assert.Equal(2, log.Enters);
        Assert.Same(body, trigger.AttachedRigidbody);

        // moved on its body while off, it is switched on where it stands now, away from the ball
        trigger.Enabled = false;
        area.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        trigger.Enabled = true;
        scene.Run(3);
        // Away from the ball there is no third enter, and the exit caused by switching off has
        // been delivered once.
        Assert.Equal((2, 2), (log.Enters, log.Exits));
        Assert.True(trigger.Bounds.Center.X < -0.5f);

        // destroyed while off, it leaves the body for good
        int shapes = body.JBody!.Shapes.Count;
        trigger.Enabled = false;
        scene.Destroy(area);
        scene.Step(Step);
        Assert.DoesNotContain(trigger, body.AttachedColliders);
        Assert.Equal(shapes - 1, body.JBody!.Shapes.Count);
    }

    /// <summary>
    /// Keeps the latest impulse instead of the largest, so the landing does not hide the resting
    /// value. With more than one touching pair, Last would hold whichever reported last.
    /// </summary>
    private sealed class ImpulseProbe : RoomBoxer.Engine.Core.Component
    {
        public Vector3 Last;
        public int Stays;

        protected internal override void OnContactStay(Collision collision)
        {
            Last = collision.Impulse;
            Stays++;
        }
    }
}
