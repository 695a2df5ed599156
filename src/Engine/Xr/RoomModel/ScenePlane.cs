using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>Marks an anchor as a plane and holds its size; the plane lies in the anchor's local x/y plane.</summary>
public sealed class ScenePlane : Component
{
    /// <summary>Width along local x and height along local y, in metres.</summary>
    public Vector2 Dimensions { get; set; }
}
