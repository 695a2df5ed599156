using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;

namespace TovikGames.Useful;

/// <summary>
/// Copies chosen world position axes and Euler angles of a target, with offsets, directly or through the rigid
/// body's velocity (so the object still collides on the way).
/// </summary>
public sealed class Follow : StepInModeComponent
{
    private bool _warned;

    // the utilities keep their own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>When the follow step runs.</summary>
    public enum mode
    {
        EveryFrame = 0,
        EveryPhysicsStep = 1,
        AfterFrame = 2,
        OnCreate = 3,
    }
#pragma warning restore CS8981

    public Transform? target;
    public mode updateMode = mode.EveryFrame;
    public bool PosX = true;
    public bool PosY = true;
    public bool PosZ = true;
    public bool byPhysicsPos;
    public float physicsPosSpeed;
    public Vector3 worldOffset;
    public Vector3 relativeOffset;
    public bool RotX;
    public bool RotY;
    public bool RotZ;
    public bool InverseRot;
    public Rigidbody? rb;

    /// <inheritdoc />
    protected override int StepMode => (int)updateMode;

    /// <inheritdoc />
    protected override void Step() => doStuff();

    /// <summary>One follow step.</summary>
    public void doStuff()
    {
        if (target == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"[Follow] {SceneObject.Name} has no target to follow.");
            }
            return;
        }
        if (RotX || RotY || RotZ)
        {
            var e = Rotation.ToEuler(target!.Rotation);
            var rotation = Rotation.Euler(RotX ? e.X : 0f, RotY ? e.Y : 0f, RotZ ? e.Z : 0f);
            Transform.Rotation = InverseRot ? Rotation.Inverse(rotation) : rotation;
        }
        var goal = worldOffset;
        if (relativeOffset.LengthSquared() >= 1e-10f)
        {
            goal += Transform.Right * relativeOffset.X + Transform.Up * relativeOffset.Y + Transform.Forward * relativeOffset.Z;
        }
        var t = target!.Position;
        goal += new Vector3(PosX ? t.X : 0f, PosY ? t.Y : 0f, PosZ ? t.Z : 0f);
        if (byPhysicsPos && rb != null)
        {
            rb!.Velocity = physicsPosSpeed * (goal - Transform.Position);
        }
        else if (!byPhysicsPos)
        {
            Transform.Position = goal;
        }
    }

    protected internal override void OnStarted()
    {
        if (byPhysicsPos)
        {
            rb = GetComponent<Rigidbody>() ?? SceneObject.AddComponent(new Rigidbody());
        }
    }
}
