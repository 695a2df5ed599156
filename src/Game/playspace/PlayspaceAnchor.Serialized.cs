using System.Numerics;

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
    }
}
