using System.Numerics;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Game.Bot;

/// <summary>
/// The bot's hands on the desktop controls: it turns an intent into the mouse movement, keys and clicks a player
/// would make, writes them into the desktop rig's input and lets the rig make the headset frame. So the bot can do
/// only what a player at the keyboard can.
/// </summary>
public sealed class FightBotInput : IXrInputSource
{
    /// <summary>The fastest the bot turns its head, degrees per second (a quick flick of the mouse).</summary>
    public const float MaxTurnDegreesPerSecond = 540f;

    private readonly DesktopRig _desktop;

    public FightBotInput(DesktopRig desktop) => _desktop = desktop ?? throw new ArgumentNullException(nameof(desktop));

    /// <summary>What to do; the brain sets it after each frame for the next.</summary>
    public BotIntent Intent;

    /// <summary>The desktop rig the bot plays through.</summary>
    public DesktopRig Desktop => _desktop;

    public void Poll(XrInputFrame frame, float deltaSeconds)
    {
        var input = _desktop.Input;
        input.MouseDelta = Vector2.Zero;
        if (Intent.LookAt is Vector3 target)
        {
            input.MouseDelta = AimDelta(target, deltaSeconds);
        }
        input.SetHeld(DesktopKey.W, Intent.Walk > 0);
        input.SetHeld(DesktopKey.S, Intent.Walk < 0);
        input.SetHeld(DesktopKey.Space, Intent.Guard);
        if (Intent.Punch != 0)
        {
            input.Press(Intent.Punch < 0 ? DesktopKey.MouseLeft : DesktopKey.MouseRight);
            Intent.Punch = 0;
        }
        _desktop.Poll(frame, deltaSeconds);
    }

    /// <summary>The mouse movement in pixels that turns the head towards <paramref name="target"/> this frame.</summary>
    internal Vector2 AimDelta(Vector3 target, float deltaSeconds)
    {
        var to = target - _desktop.HeadPosition;
        float horizontal = new Vector2(to.X, to.Z).Length();
        if (horizontal < 1e-4f && MathF.Abs(to.Y) < 1e-4f)
        {
            return Vector2.Zero;
        }
        float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        // pitch grows downwards, as the mouse does
        float pitch = -MathF.Atan2(to.Y, horizontal) * 180f / MathF.PI;
        float dYaw = Wrap(yaw - _desktop.Yaw);
        float dPitch = pitch - _desktop.Pitch;
        float limit = MaxTurnDegreesPerSecond * Math.Max(deltaSeconds, 1f / 240f);
        var turn = new Vector2(dYaw, dPitch);
        if (turn.Length() > limit)
        {
            turn *= limit / turn.Length();
        }
        return turn / _desktop.MouseSensitivity;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
