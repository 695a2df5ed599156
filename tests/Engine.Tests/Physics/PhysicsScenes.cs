/*
 * Builds a scene with a set fixed time step and fills it with a static floor, dynamic boxes and
 * spheres, and offers a component that logs the physics callbacks its object gets. A test takes a
 * scene from NewScene, passes it to the builders, runs it, then reads body poses or the recorder's
 * public fields. The builders return the collider or body, so callers reach the scene object
 * through that component. The caller owns the scene and disposes of it.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsScenes
{
    /// <summary>
    /// In seconds: at this step, half a simulated second takes 45 fixed steps.
    /// </summary>
    public const float Step = 1f / 90f;

    public static Scene NewScene(float step = Step)
    {
        var scene = new Scene("Physics test");
        scene.Time.FixedDeltaTime = step;
        return scene;
    }

    /// <summary>A 20 m square static floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(Scene scene, int layer = 0)
    {
        var o = scene.CreateObject("Floor");
        o.Layer = layer;
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        // No Rigidbody is added, which is what leaves the floor static.
        return box;
    }

    public static Rigidbody Box(Scene scene, Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box", int layer = 0)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // Without a size the box is a 1 m cube, so its underside starts 0.5 m below the given
        // position.
        box.Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Sphere(Scene scene, Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Sphere")
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static void RunSeconds(this Scene scene, float seconds, float frame = Step) => scene.RunSeconds(seconds, frame);
}

/// <summary>Counts the contact and trigger callbacks its object receives.</summary>
internal sealed class PhysicsRecorder : Component
{
    public int Begins;
    public int Stays;
    public int Ends;
    public int Enters;
    public int TriggerStays;
    public int Exits;
    public float MaxImpulse;
    /// <summary>
    /// Zero doubles as the mark for nothing recorded yet; a unit-length normal replaces it once and
    /// is then kept.
    /// </summary>
    public Vector3 FirstNormal;
    public Vector3 FirstRelativeVelocity;
    public Collider? LastOther;
    public Collider? LastTrigger;

    protected internal override void OnContactBegin(Collision collision)
    {
        Begins++;
        LastOther = collision.Collider;
        // A begin callback without contact points leaves both fields unset, so a later one can
        // still fill them.
        if (collision.ContactCount > 0 && FirstNormal == Vector3.Zero)
        {
            FirstNormal = collision.GetContact(0).Normal;
            FirstRelativeVelocity = collision.RelativeVelocity;
        }
        MaxImpulse = MathF.Max(MaxImpulse, collision.Impulse.Length());
    }

    protected internal override void OnContactStay(Collision collision)
    {
        Stays++;
        // The peak spans begin and stay callbacks, so a push that grows after first touch still
        // counts.
        MaxImpulse = MathF.Max(MaxImpulse, collision.Impulse.Length());
    }

    protected internal override void OnContactEnd(Collision collision) => Ends++;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastTrigger = other;
    }

    protected internal override void OnTriggerStay(Collider other) => TriggerStays++;

    protected internal override void OnTriggerExit(Collider other) => Exits++;
}
