using System.Numerics;
using RoomBoxer.Engine.Core;

namespace Playspace;

public partial class PlayspaceAnchor
{
    /// <summary>
    /// One anchor of a room map: what it is, where it is and how large its visual child is.
    /// Owns its label list; holds no reference to a live anchor.
    /// </summary>
    public struct SerializedPlayspaceAnchor
    {
        public string name;
        public bool isPlane;
        public List<PlayspaceClass.Label> classes;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 childScale;

        public SerializedPlayspaceAnchor(string name, bool isPlane, List<PlayspaceClass.Label> classes,
            Vector3 position, Quaternion rotation, Vector3 childScale)
        {
            this.name = name;
            this.isPlane = isPlane;
            this.classes = classes;
            this.position = position;
            this.rotation = rotation;
            this.childScale = childScale;
        }

        /// <summary>The record of a live anchor (may classify it).</summary>
        public SerializedPlayspaceAnchor(PlayspaceAnchor anchor)
        {
            ArgumentNullException.ThrowIfNull(anchor);
            name = anchor.Name;
            isPlane = anchor.IsPlane;
            classes = new List<PlayspaceClass.Label>(anchor.Classes);
            position = anchor.Center;
            rotation = anchor.Rotation;
            childScale = anchor.Scale;
        }
    }

    public SerializedPlayspaceAnchor Serialize() => new(this);

    /// <summary>Applies a record: name, plane flag, labels, world pose, and the scale of every direct child.</summary>
    /// <remarks>A non-empty label list marks the anchor classified; an empty one leaves it to classify itself.</remarks>
    public void Load(SerializedPlayspaceAnchor anchor)
    {
        SceneObject.Name = anchor.name ?? "";
        IsPlane = anchor.isPlane;
        _classes.Clear();
        _classes.AddRange(anchor.classes ?? []);
        Transform.SetPositionAndRotation(anchor.position, RoomMapJson.UnitRotation(anchor.rotation));
        foreach (var child in Transform.Children)
            child.LocalScale = anchor.childScale;
    }
}
