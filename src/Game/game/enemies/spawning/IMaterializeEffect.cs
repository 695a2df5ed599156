using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Enemies;

/// <summary>The build-up effect that makes an object appear over a number of seconds (a gauntlet, a waiting enemy).</summary>
public interface IMaterializeEffect
{
    /// <summary>Plays the effect over <paramref name="timer"/> seconds; the routine that runs it, if any.</summary>
    Routine? UpdateValues(float timer);
}
