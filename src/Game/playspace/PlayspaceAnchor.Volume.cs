using System.Numerics;
using RoomBoxer.Engine.Xr.RoomModel;

namespace Playspace;

public partial class PlayspaceAnchor
{
    /// <summary>
    /// The box of a volume anchor: the unit box of its first child (the child the headset scales to the volume),
    /// when the anchor is a headset volume.
    /// </summary>
    private OrientedBoundingBox? FindVolumeBox()
    {
        if (GetComponent<SceneVolume>() is null || Transform.ChildCount == 0)
            return null;
        return OrientedBoundingBox.FromTransform(Transform.GetChild(0).LocalToWorldMatrix, Vector3.Zero, Vector3.One);
    }
}
