using RoomBoxer.Engine.Physics;

namespace Playspace;

public partial class PlayspaceAnchor
{
    /// <summary>The box of the first box collider in the anchor's hierarchy (inactive objects included), or null.</summary>
    private OrientedBoundingBox? FindVolumeBox()
        => SceneObject.GetComponentInChildren<BoxCollider>(includeInactive: true) is { } collider ? OrientedBoundingBox.FromBox(collider) : null;
}
