using System.Numerics;
using static Playspace.PlayspaceAnchor;

namespace Playspace;

/// <summary>
/// What the floor analysis needs to know of one anchor: its pose, the scale of its visual child and its box.
/// Taken from a live anchor or straight from a room map record, so the analysis also runs without a scene.
/// </summary>
public readonly struct AnchorGeometry
{
    public string Name { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }

    /// <summary>Scale of the anchor's visual child: a plane's width and height in x and y, a volume's size.</summary>
    public Vector3 Scale { get; }

    public OrientedBoundingBox Box { get; }

    public AnchorGeometry(string name, Vector3 center, Quaternion rotation, Vector3 scale, OrientedBoundingBox box)
    {
        Name = name;
        Center = center;
        Rotation = rotation;
        Scale = scale;
        Box = box;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// The geometry an anchor made from this record has: a plane's box is a thin box around its rectangle,
    /// a volume's is its child's unit box collider scaled to the child scale, centred on the anchor.
    /// </summary>
    public static AnchorGeometry FromRecord(SerializedPlayspaceAnchor record)
    {
        var rotation = RoomMapJson.UnitRotation(record.rotation);
        OrientedBoundingBox box;
        if (record.isPlane)
        {
            box = OrientedBoundingBox.FromXYPlane(record.position, Vector3.Transform(Vector3.UnitX, rotation),
                Vector3.Transform(Vector3.UnitY, rotation), record.childScale.X, record.childScale.Y);
        }
        else
        {
            var childToWorld = Matrix4x4Extensions.TRS(record.position, rotation, record.childScale);
            box = OrientedBoundingBox.FromTransform(childToWorld, Vector3.Zero, Vector3.One);
        }
        return new AnchorGeometry(record.name ?? "", record.position, rotation, record.childScale, box);
    }
}
