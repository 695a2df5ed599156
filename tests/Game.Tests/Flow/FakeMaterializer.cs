using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Tests.Flow;

/// <summary>Records the materialize effects it was asked to play.</summary>
internal sealed class FakeMaterializer : Component, IMaterializeEffect
{
    public List<float> Played { get; } = new();

    public Routine? UpdateValues(float timer)
    {
        Played.Add(timer);
        return null;
    }
}
