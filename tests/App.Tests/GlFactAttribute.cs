using RoomBoxer.App.Rendering;

namespace RoomBoxer.App.Tests;

/// <summary>A test that needs a GL context: skipped, with the reason, where none can be opened (no display and no Xvfb).</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute()
    {
        if (OffscreenSession.Unavailable() is string reason)
        {
            Skip = reason;
        }
    }
}
