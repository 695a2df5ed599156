using System.Numerics;

namespace Playspace;

public sealed partial class PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer
{
    /// <summary>One edge of a rectangle: its plane (normal pointing into the rectangle), its middle and its extent.</summary>
    public readonly struct Side
    {
        public readonly Plane Plane;
        public readonly Vector3 Center;

        /// <summary>Along the side; its length is the side's length.</summary>
        public readonly Vector3 Width;

        public Side(Vector3 inwardNormal, Vector3 center, Vector3 width)
        {
            Plane = new Plane(inwardNormal, -Vector3.Dot(inwardNormal, center));
            Center = center;
            Width = width;
        }
    }
}
