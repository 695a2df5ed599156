using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace Playspace;

/// <summary>Keeps a fake contact shadow on the floor under its object: each frame a short ray down places the shadow where it lands.</summary>
public sealed class BlobShadowRaycaster : Component
{
    private int _floorLayer;
    private float _heightCheck = 1f;
    private Transform? _blobShadow;
    private Vector3 _visualOffset;

    /// <summary>Layers that count as floor.</summary>
    public int FloorLayer { get => _floorLayer; set => _floorLayer = value; }

    /// <summary>How far down the ray looks, in metres from 0.2 m above the object.</summary>
    public float HeightCheck { get => _heightCheck; set => _heightCheck = value; }

    public Transform? BlobShadow { get => _blobShadow; set => _blobShadow = value; }

    /// <summary>Added to the hit point, to lift the shadow off the floor.</summary>
    public Vector3 VisualOffset { get => _visualOffset; set => _visualOffset = value; }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_blobShadow is null || _blobShadow.SceneObject.IsDestroyed || !(_heightCheck > 0f))
        {
            return;
        }
        if (Physics.Raycast(Transform.Position + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var hit, _heightCheck, _floorLayer))
        {
            _blobShadow.Position = hit.Point + _visualOffset;
        }
    }
}
