using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Vfx;

/// <summary>Turns its object so its forward axis points away from the main camera (a label that faces the viewer).</summary>
public sealed class LookAtCamera : Component
{
    private Transform? _cam;

    /// <summary>Turn about the vertical axis only.</summary>
    public bool KeepVertical { get; set; }

    protected internal override void OnCreated() => _cam = Camera.Main?.Transform;

    protected internal override void OnFrame()
    {
        // a camera made after this label is found when it appears
        if (_cam == null)
        {
            _cam = Camera.Main?.Transform;
            if (_cam == null)
            {
                return;
            }
        }
        var direction = Transform.Position - _cam!.Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        var q = Rotation.LookRotation(direction);
        if (KeepVertical)
        {
            float angle = 2f * MathF.Atan2(q.Y, q.W);
            q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }
        Transform.Rotation = q;
    }
}
