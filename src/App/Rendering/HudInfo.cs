using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Rendering;

/// <summary>What the window itself adds to the HUD this frame: the developer overlay's figures, overlays shown and the cursor.</summary>
internal sealed class HudInfo
{
    public double UpdateMs;
    public double DrawMs;
    public int DrawCalls;
    public int LogWarnings;
    public int LogErrors;
    public string Quality = "";
    public XrVibration LeftVibration;
    public XrVibration RightVibration;
    public bool HandTracking;
    public bool Guarding;
    public bool ShieldUp;
    public float TimeScale = 1f;
    public bool ShowHelp;
    public bool ShowDeveloper;
    public bool CursorCaptured;
    public string Room = "";
    public IReadOnlyList<string> WorldLines = Array.Empty<string>();
    public IReadOnlyList<string> WorldControls = Array.Empty<string>();
}
