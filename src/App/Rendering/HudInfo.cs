using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Rendering;

/// <summary>What the HUD shows this frame.</summary>
internal sealed class HudInfo
{
    public float Health;
    public float MaxHealth = 100f;
    public double UpdateMs;
    public double DrawMs;
    public string Music = "none";
    public float Bpm;
    public XrVibration LeftVibration;
    public XrVibration RightVibration;
    public bool HandTracking;
    public bool Guarding;
    public bool ShieldUp;
    public float TimeScale = 1f;
    public bool ShowHelp;
    public bool CursorCaptured;
    public string Room = "";
    public string? Message;
    public float? Progress;
}
