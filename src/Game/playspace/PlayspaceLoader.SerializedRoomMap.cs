using System.Numerics;
using RoomBoxer.Engine.Core;

namespace Playspace;

public sealed partial class PlayspaceLoader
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

        /// <summary>The map of these live anchors; the player pose comes from the current scene's main camera.</summary>
        /// <param name="playerRig">Accepted and not used: the player pose always comes from the main camera.</param>
        public SerializedRoomMap(Transform? playerRig, IReadOnlyCollection<PlayspaceAnchor> anchors)
            : this(playerRig, anchors, Scene.Current)
        {
        }

        /// <summary>The map of these live anchors, with the pose of the scene's main camera (the object tagged "MainCamera").</summary>
        public SerializedRoomMap(Transform? playerRig, IReadOnlyCollection<PlayspaceAnchor> anchors, Scene? scene)
        {
            ArgumentNullException.ThrowIfNull(anchors);
            var camera = scene?.FindWithTag("MainCamera")?.Transform;
            playerPosition = camera?.Position ?? Vector3.Zero;
            playerForward = camera?.Forward ?? Vector3.UnitZ;
            this.anchors = new List<PlayspaceAnchor.SerializedPlayspaceAnchor>(anchors.Count);
            foreach (var anchor in anchors)
                this.anchors.Add(anchor.Serialize());
        }
    }
}
