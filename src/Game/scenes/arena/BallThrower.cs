using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>Throws a ball from the head's shooter when the middle mouse button goes down.</summary>
public sealed class BallThrower : Component
{
    private bool _wasHeld;

    public DesktopRig? Desktop;
    public bulletShooter? Shooter;

    /// <summary>Balls thrown.</summary>
    public int Thrown { get; private set; }

    protected internal override void OnFrame()
    {
        bool held = Desktop?.Input.IsHeld(DesktopKey.MouseMiddle) ?? false;
        if (held && !_wasHeld && Shooter != null && Shooter.shoot() is not null)
        {
            Thrown++;
        }
        _wasHeld = held;
    }
}
