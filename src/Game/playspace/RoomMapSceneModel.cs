using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceLoader;

namespace Playspace;

/// <summary>Turns a room map into the scene model the emulated headset stores.</summary>
public static class RoomMapSceneModel
{
    /// <summary>One device anchor per record, labels as the headset's label strings.</summary>
    public static SceneModel FromRoomMap(SerializedRoomMap map)
        => new((map.anchors ?? []).Select(a => new SceneModelAnchor(
            a.name ?? "",
            a.isPlane,
            (a.classes ?? []).Select(PlayspaceClass.ToLabelString).ToArray(),
            a.position,
            // the same rotation the command line's analysis uses, so both see one room
            RoomMapJson.UnitRotation(a.rotation),
            a.childScale)));
}
