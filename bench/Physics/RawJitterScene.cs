/*
 * Builds the boxes, floor and ragdolls of the step benchmark directly as Jitter2 bodies and
 * constraints. Build sets up the world and its collision filter, then fills it through Body and
 * Ragdoll; Socket and Hinge add the constraints and also enter the linked pair in the filter.
 * Counts, positions, masses and limits must stay equal to those in PhysicsStepBenchmark and
 * BenchScenes, since the comparison only means something while both worlds hold the same scene.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace RoomBoxer.Benchmarks.Physics;

/// <summary>
/// The physics step benchmark's scene built on Jitter2 alone, with the engine's settings (deterministic solve, two
/// sub-steps, 8 + 4 iterations, jointed bodies kept apart), so the engine's own cost can be read off side by side.
/// </summary>
internal static class RawJitterScene
{
    /// <summary>Keeps bodies linked by a joint from colliding, as the engine does.</summary>
    private sealed class IgnoredPairs : IBroadPhaseFilter
    {
        /// <summary>
        /// Body ids with the smaller one first, so a pair has a single key whichever way round it
        /// arrives. Filter and Ignore must order them alike.
        /// </summary>
        public readonly HashSet<(ulong, ulong)> Pairs = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Returning false drops the pair, so proxies that are not rigid body shapes get no
            // collision handling here.
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return false;
            }
            ulong ia = a.RigidBody.RigidBodyId, ib = b.RigidBody.RigidBodyId;
            return !Pairs.Contains(ia < ib ? (ia, ib) : (ib, ia));
        }
    }

    public static World Build(bool sleeping)
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = sleeping,
        };
        var ignored = new IgnoredPairs();
        // One filter object serves the whole world; the ragdolls add their pairs to it below,
        // before the first step is taken.
        world.BroadPhaseFilter = ignored;
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(60f, 1f, 60f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < 200; i++)
        {
            int x = i % 20, z = i / 20;
            // Twenty boxes to a row, 1 m apart: box 45 has x = 5, z = 2 and stands at (-5, 0.2,
            // -8). At y = 0.2, half its size, it just touches the floor.
            Body(world, new Vector3(-10f + x * 1f, 0.2f, -10f + z * 1f), new Vector3(0.4f), 2f);
        }
        for (int r = 0; r < 10; r++)
        {
            Ragdoll(world, ignored, new Vector3(-12f + r * 2.5f, 0.05f, 6f));
        }
        return world;
    }

    private static RigidBody Body(World world, Vector3 position, Vector3 size, float mass)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(size.X, size.Y, size.Z));
        body.Position = position;
        // Has to follow AddShape, which works out mass and inertia from the shape and would
        // overwrite a mass set earlier.
        body.SetMassInertia(mass);
        // Linear damping is off. The angular factor is the share of spin lost in one step: a rate
        // of 0.05 per second over 1/90 s gives about 0.00056. Jitter2 does not scale it by time,
        // so it fits only a 90 Hz step.
        body.Damping = (0f, 1f - MathF.Exp(-0.05f / 90f));
        return body;
    }

    /// <summary>
    /// Needs three constraints to do the work of one CharacterJoint: the ball socket holds the
    /// point, the cone limits the swing and the twist angle limits rotation about the axis. The
    /// pivot is in world space, and the limits are measured from the bodies' pose at this moment,
    /// so both bodies must already be in place.
    /// </summary>
    private static void Socket(World world, IgnoredPairs ignored, RigidBody child, RigidBody parent, Vector3 pivot, Vector3 axis, float swing, float twist)
    {
        world.CreateConstraint<BallSocket>(parent, child).Initialize(pivot);
        world.CreateConstraint<ConeLimit>(parent, child).Initialize(axis, AngularLimit.FromDegree(0f, swing));
        world.CreateConstraint<TwistAngle>(parent, child).Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));
        Ignore(ignored, child, parent);
    }

    /// <summary>
    /// The hinge angle leaves only rotation about x, from 0 to max degrees, but does not hold the
    /// bodies together; the ball socket does that.
    /// </summary>
    private static void Hinge(World world, IgnoredPairs ignored, RigidBody child, RigidBody parent, Vector3 pivot, float max)
    {
        world.CreateConstraint<HingeAngle>(parent, child).Initialize(JVector.UnitX, AngularLimit.FromDegree(0f, max));
        world.CreateConstraint<BallSocket>(parent, child).Initialize(pivot);
        Ignore(ignored, child, parent);
    }

    private static void Ignore(IgnoredPairs ignored, RigidBody a, RigidBody b)
    {
        ulong ia = a.RigidBodyId, ib = b.RigidBodyId;
        ignored.Pairs.Add(ia < ib ? (ia, ib) : (ib, ia));
    }

    /// <summary>The same 11-body ragdoll as <see cref="BenchScenes.Ragdoll"/>.</summary>
    private static void Ragdoll(World world, IgnoredPairs ignored, Vector3 position)
    {
        var pelvis = Body(world, position + new Vector3(0f, 1.0f, 0f), new Vector3(0.3f, 0.2f, 0.2f), 10f);
        var chest = Body(world, position + new Vector3(0f, 1.3f, 0f), new Vector3(0.34f, 0.36f, 0.2f), 12f);
        var head = Body(world, position + new Vector3(0f, 1.62f, 0f), new Vector3(0.2f, 0.24f, 0.2f), 4f);
        // World pivots are the child's centre plus the local anchor used in BenchScenes: for the
        // chest 1.3 - 0.18 = 1.12, for the head 1.62 - 0.12 = 1.5.
        Socket(world, ignored, chest, pelvis, position + new Vector3(0f, 1.12f, 0f), Vector3.UnitY, 25f, 20f);
        Socket(world, ignored, head, chest, position + new Vector3(0f, 1.5f, 0f), Vector3.UnitY, 40f, 40f);
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Body(world, position + new Vector3(side * 0.32f, 1.4f, 0f), new Vector3(0.28f, 0.09f, 0.09f), 2f);
            var foreArm = Body(world, position + new Vector3(side * 0.6f, 1.4f, 0f), new Vector3(0.28f, 0.08f, 0.08f), 1.5f);
            // With side = 1 the shoulder is at x = 0.32 - 0.14 = 0.18 and the elbow at 0.6 - 0.14
            // = 0.46; side = -1 mirrors both.
            Socket(world, ignored, upperArm, chest, position + new Vector3(side * 0.18f, 1.4f, 0f), Vector3.UnitX * side, 70f, 30f);
            Hinge(world, ignored, foreArm, upperArm, position + new Vector3(side * 0.46f, 1.4f, 0f), 120f);
            var thigh = Body(world, position + new Vector3(side * 0.1f, 0.7f, 0f), new Vector3(0.12f, 0.4f, 0.12f), 6f);
            var shin = Body(world, position + new Vector3(side * 0.1f, 0.28f, 0f), new Vector3(0.1f, 0.4f, 0.1f), 4f);
            Socket(world, ignored, thigh, pelvis, position + new Vector3(side * 0.1f, 0.9f, 0f), -Vector3.UnitY, 50f, 20f);
            Hinge(world, ignored, shin, thigh, position + new Vector3(side * 0.1f, 0.48f, 0f), 130f);
        }
    }
}
