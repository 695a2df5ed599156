using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceLoader;

namespace Playspace;

/// <summary>Picks the room the emulated headset holds: a built-in room by name, or a room map file.</summary>
public static class RoomSelection
{
    /// <summary>The room for a <c>--room</c> value: null is the default room, a built-in name that room, anything else a file path.</summary>
    /// <exception cref="RoomMapFormatException">The file cannot be read or is not a usable room map (also: one without a floor to box on).</exception>
    public static SerializedRoomMap Load(string? room)
    {
        if (string.IsNullOrEmpty(room))
            return BuiltInRooms.Load(BuiltInRooms.DefaultName);
        if (BuiltInRooms.Exists(room))
            return BuiltInRooms.Load(room);
        var map = RoomMapJson.ReadFile(room);
        // a stored mock map may be empty, but a room picked to play in needs a floor
        if (map.anchors is null || !map.anchors.Any(a => a.classes?.Contains(PlayspaceClass.Label.Floor) == true))
            throw new RoomMapFormatException(room, "the room has no floor anchor (an anchor labelled FLOOR)");
        return map;
    }

    /// <summary>
    /// A headset on which room setup has not run yet: the first load finds no model, the room capture stores the
    /// picked room and loading carries on, as on a fresh device.
    /// </summary>
    public static SceneDevice DeviceForPickedRoom(SerializedRoomMap room, float captureSeconds = 0.5f)
        => new() { StoredModel = null, RoomSetupModel = RoomMapSceneModel.FromRoomMap(room), CaptureSeconds = captureSeconds };

    /// <summary>
    /// Switches to another room while the game runs: the headset stores it and reloads, and the room is processed
    /// again. A room that cannot be read is logged and the current room stays.
    /// </summary>
    /// <returns>True when the new room is loading.</returns>
    public static bool TrySwitchRoom(SceneManager manager, string room)
    {
        ArgumentNullException.ThrowIfNull(manager);
        SerializedRoomMap map;
        try
        {
            map = Load(room);
        }
        catch (RoomMapFormatException e)
        {
            Log.ErrorFormat("[Playspace] Cannot load room {0}; keeping the current room.", e.Message);
            return false;
        }
        manager.Device.StoredModel = RoomMapSceneModel.FromRoomMap(map);
        if (manager.LoadSceneModel())
            return true;
        Log.Error("[Playspace] The headset refused to load the new room; keeping the current room.");
        return false;
    }
}
