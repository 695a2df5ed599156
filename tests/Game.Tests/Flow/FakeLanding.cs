using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Tests.Flow;

/// <summary>The entrance hook of a fixture enemy: a second after it is shown, it releases itself, as a landing does.</summary>
internal sealed class FakeLanding : Component
{
    public const float Seconds = 1f;

    public bool Landed { get; private set; }

    protected override void OnEnabled() => Invoke(nameof(Land), Land, Seconds);

    private void Land()
    {
        Landed = true;
        new EnemyHold(GetComponent<NavMeshAgent>(), GetComponent<FakePuppet>()).Release();
    }
}
