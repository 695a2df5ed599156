/*
 * Creates the static boxes, loose bodies, jointed ragdolls and furnished room that physics
 * benchmarks put into a scene. Ragdoll makes its limbs with Part and links them with Socket and
 * Hinge, while Room is made up of StaticBox calls. RawJitterScene repeats the ragdoll's sizes,
 * masses and limits by hand, so a change to them here has to be made there too, or the two arms of
 * the step benchmark no longer simulate the same thing.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Benchmarks.Physics;

/// <summary>Builders for the physics benchmark scenes.</summary>
internal static class BenchScenes
{
    /// <summary>
    /// The object gets a collider but no Rigidbody, which is what makes it static. Position is the
    /// box's centre, so a floor 1 m thick with its top at y = 0 is placed at y = -0.5.
    /// </summary>
    public static BoxCollider StaticBox(Scene scene, string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody BoxBody(Scene scene, Vector3 position, Vector3 size, float mass)
    {
        var o = scene.CreateObject("Box");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Parts are siblings under the ragdoll's root, not nested in one another; only the joints hold
    /// them together.
    /// </summary>
    private static Rigidbody Part(Scene scene, Transform root, string name, Vector3 local, Vector3 size, float mass)
    {
        var o = scene.CreateObject(name, root);
        o.Transform.LocalPosition = local;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The anchor is in the child's local space. Both swing limits get the same angle, and the
    /// twist may go equally far either way, so a twist of 20 allows -20 to 20 degrees.
    /// </summary>
    private static void Socket(Rigidbody child, Rigidbody parent, Vector3 anchor, Vector3 axis, float swing, float twist)
    {
        var j = child.SceneObject.AddComponent<CharacterJoint>();
        j.Anchor = anchor;
        j.Axis = axis;
        j.Swing1Limit = j.Swing2Limit = swing;
        j.LowTwistLimit = -twist;
        j.HighTwistLimit = twist;
        j.ConnectedBody = parent;
    }

    /// <summary>
    /// Bends one way only, from 0 to max degrees about the x axis, as a knee or an elbow does.
    /// </summary>
    private static void Hinge(Rigidbody child, Rigidbody parent, Vector3 anchor, float max)
    {
        var j = child.SceneObject.AddComponent<HingeJoint>();
        j.Anchor = anchor;
        j.Axis = Vector3.UnitX;
        j.UseLimits = true;
        j.Limits = new JointLimits(0f, max);
        j.ConnectedBody = parent;
    }

    /// <summary>An 11-body ragdoll (pelvis, chest, head, upper and lower arms and legs) standing at <paramref name="position"/>.</summary>
    public static void Ragdoll(Scene scene, Vector3 position)
    {
        var root = scene.CreateObject("Ragdoll").Transform;
        root.Position = position;
        var pelvis = Part(scene, root, "Pelvis", new Vector3(0f, 1.0f, 0f), new Vector3(0.3f, 0.2f, 0.2f), 10f);
        var chest = Part(scene, root, "Chest", new Vector3(0f, 1.3f, 0f), new Vector3(0.34f, 0.36f, 0.2f), 12f);
        var head = Part(scene, root, "Head", new Vector3(0f, 1.62f, 0f), new Vector3(0.2f, 0.24f, 0.2f), 4f);
        // The anchor sits at the chest's lower face: 1.3 - 0.18 = 1.12 m above the root, just over
        // the pelvis's top at 1.1 m.
        Socket(chest, pelvis, new Vector3(0f, -0.18f, 0f), Vector3.UnitY, 25f, 20f);
        Socket(head, chest, new Vector3(0f, -0.12f, 0f), Vector3.UnitY, 40f, 40f);
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Part(scene, root, "UpperArm", new Vector3(side * 0.32f, 1.4f, 0f), new Vector3(0.28f, 0.09f, 0.09f), 2f);
            var foreArm = Part(scene, root, "ForeArm", new Vector3(side * 0.6f, 1.4f, 0f), new Vector3(0.28f, 0.08f, 0.08f), 1.5f);
            // Multiplying by side mirrors the arm: the anchor moves to the end nearer the chest
            // (0.32 - 0.14 = 0.18 m from the middle) and the twist axis points outwards on both
            // sides.
            Socket(upperArm, chest, new Vector3(-side * 0.14f, 0f, 0f), Vector3.UnitX * side, 70f, 30f);
            Hinge(foreArm, upperArm, new Vector3(-side * 0.14f, 0f, 0f), 120f);
            var thigh = Part(scene, root, "Thigh", new Vector3(side * 0.1f, 0.7f, 0f), new Vector3(0.12f, 0.4f, 0.12f), 6f);
            var shin = Part(scene, root, "Shin", new Vector3(side * 0.1f, 0.28f, 0f), new Vector3(0.1f, 0.4f, 0.1f), 4f);
            Socket(thigh, pelvis, new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, 50f, 20f);
            Hinge(shin, thigh, new Vector3(0f, 0.2f, 0f), 130f);
        }
    }

    /// <summary>A 10 × 6 × 3 m room: floor, ceiling, four walls and 24 furniture boxes (30 static colliders).</summary>
    public static void Room(Scene scene, int seed)
    {
        StaticBox(scene, "Floor", new Vector3(0f, -0.05f, 0f), new Vector3(10f, 0.1f, 6f));
        StaticBox(scene, "Ceiling", new Vector3(0f, 3.05f, 0f), new Vector3(10f, 0.1f, 6f));
        StaticBox(scene, "WallW", new Vector3(-5.05f, 1.5f, 0f), new Vector3(0.1f, 3f, 6f));
        StaticBox(scene, "WallE", new Vector3(5.05f, 1.5f, 0f), new Vector3(0.1f, 3f, 6f));
        StaticBox(scene, "WallS", new Vector3(0f, 1.5f, -3.05f), new Vector3(10f, 3f, 0.1f));
        StaticBox(scene, "WallN", new Vector3(0f, 1.5f, 3.05f), new Vector3(10f, 3f, 0.1f));
        // The seed fixes the layout, as long as the random numbers are drawn in the same order; an
        // extra draw shifts all the furniture after it.
        var random = new Random(seed);
        for (int i = 0; i < 24; i++)
        {
            var size = new Vector3(0.3f + (float)random.NextDouble(), 0.3f + (float)random.NextDouble() * 1.5f, 0.3f + (float)random.NextDouble());
            // Half the height as y stands the box on the floor. Nothing compares it with the boxes
            // already placed, so furniture may overlap.
            var p = new Vector3((float)random.NextDouble() * 9f - 4.5f, size.Y * 0.5f, (float)random.NextDouble() * 5f - 2.5f);
            StaticBox(scene, "Furniture", p, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 3f));
        }
    }
}
