using RoomBoxer.App.Rendering;

namespace RoomBoxer.App.Tests;

/// <summary>A table of cases that needs a GL context; skipped with the reason when none can be opened.</summary>
public sealed class GlTheoryAttribute : TheoryAttribute
{
    public GlTheoryAttribute()
    {
        if (OffscreenSession.Unavailable() is string reason)
        {
            Skip = reason;
        }
    }
}
