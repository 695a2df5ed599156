using RoomBoxer.Engine.Core;

namespace TovikGames.Useful;

/// <summary>Writes messages to the log: a target for bound events.</summary>
public sealed class EventLog : Component
{
    /// <summary>Writes <paramref name="message"/> as an information line.</summary>
    public void LogString(string message) => Log.Info(message);
}
