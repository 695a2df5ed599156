using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>Marks an anchor as a volume (a piece of furniture) and holds its size, centred on the anchor.</summary>
public sealed class SceneVolume : Component
{
    /// <summary>Width, height and depth along local x, y and z, in metres.</summary>
    public Vector3 Dimensions { get; set; }
}
