namespace RoomBoxer.Game.Player;

/// <summary>Which controller a gauntlet's haptics vibrate.</summary>
public enum GauntletHandEnum
{
    Right = 0,
    Left = 1,
}
