using System.Collections;
using RoomBoxer.Engine.Core;

namespace TovikGames.Useful;

/// <summary>Fires its event at once and then every interval of game time, for as long as its object lives.</summary>
public sealed class timedEvent : Component
{
    public float timedRepeteSec = 2f;
    public BoundEvent call = new();

    protected internal override void OnStarted() => StartRoutine(Repeat());

    private IEnumerator Repeat()
    {
        while (true)
        {
            call.Invoke();
            // an interval of zero would fire every frame; wait at least one frame between calls
            yield return timedRepeteSec > 0f ? Wait.ForSeconds(timedRepeteSec) : null;
        }
    }
}
