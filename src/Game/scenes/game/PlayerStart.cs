using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Game.Scenes.Game;

/// <summary>Where the desktop player starts: a step behind where the room was captured, looking the way the player looked then.</summary>
public static class PlayerStart
{
    /// <summary>Places <paramref name="desktop"/> for <paramref name="room"/> and gives it the game's guard pose.</summary>
    public static void Place(DesktopRig desktop, PlayspaceLoader.SerializedRoomMap room)
    {
        ArgumentNullException.ThrowIfNull(desktop);
        // along +z in the built-in rooms, so +x is to the right on screen
        var forward = new Vector3(room.playerForward.X, 0f, room.playerForward.Z);
        forward = forward.LengthSquared() > 1e-6f && float.IsFinite(forward.X + forward.Z) ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var capture = float.IsFinite(room.playerPosition.X + room.playerPosition.Z) ? room.playerPosition : Vector3.Zero;
        var start = capture - forward * 1.0f;
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        desktop.Place(new Vector2(start.X, start.Z), yaw, 15f);
        desktop.GuardOffset = PlayerSetup.DesktopGuardOffset;
    }
}
