using System.Numerics;

namespace RoomBoxer.Game.Bot;

/// <summary>What the bot wants to do in the coming frame, in the player's terms: where to look, where to step, what to press.</summary>
public struct BotIntent
{
    /// <summary>The world point the crosshair should rest on, or null to keep looking where it looks.</summary>
    public Vector3? LookAt;

    /// <summary>Walk: +1 forward (W), −1 back (S), 0 stand.</summary>
    public int Walk;

    /// <summary>Hold the guard (Space).</summary>
    public bool Guard;

    /// <summary>Throw a punch with the left (−1) or right (+1) hand this frame; 0 none.</summary>
    public int Punch;
}
