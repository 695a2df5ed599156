using System.Numerics;

namespace Playspace;

public partial class PlayspaceLoader
{
    /// <summary>
    /// A whole room: every anchor plus where the player stood and looked when the map was taken.
    /// Owns its anchor list; holds no reference to live objects.
    /// </summary>
    public struct SerializedRoomMap
    {
        public List<PlayspaceAnchor.SerializedPlayspaceAnchor> anchors;
        public Vector3 playerPosition;
        public Vector3 playerForward;

        public SerializedRoomMap(List<PlayspaceAnchor.SerializedPlayspaceAnchor> anchors, Vector3 playerPosition, Vector3 playerForward)
        {
            this.anchors = anchors;
            this.playerPosition = playerPosition;
            this.playerForward = playerForward;
        }
    }
}
