using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.App.Sandbox;

/// <summary>A kinematic glove that follows a hand anchor every physics step, so punches push the sandbox's bodies.</summary>
public sealed class SandboxGauntlet : Component
{
    private Rigidbody? _body;

    /// <summary>The hand anchor followed.</summary>
    public Transform? Target { get; set; }

    /// <inheritdoc />
    protected override void OnStarted() => _body = GetComponent<Rigidbody>();

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (Target is null)
        {
            return;
        }
        if (_body is not null)
        {
            _body.MovePosition(Target.Position);
            _body.MoveRotation(Target.Rotation);
        }
        else
        {
            Transform.SetPositionAndRotation(Target.Position, Target.Rotation);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Between physics steps the glove is drawn where the hand is.
        if (Target is not null && _body is null)
        {
            Transform.SetPositionAndRotation(Target.Position, Target.Rotation);
        }
    }
}
