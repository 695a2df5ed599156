using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>
/// A horizontal bar that shows a value between a minimum and a maximum: the track in <see cref="BackgroundColor"/>,
/// filled from the left in <see cref="FillColor"/> up to the value's share. Headless it is plain data.
/// </summary>
public sealed class UiSlider : UiElement
{
    /// <summary>The value at the empty end.</summary>
    public float MinValue { get; set; }

    /// <summary>The value at the full end.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>The value shown; it may lie outside the range, the bar is clamped when drawn.</summary>
    public float Value { get; set; }

    /// <summary>Colour of the track.</summary>
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>Colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(0.2f, 0.85f, 0.3f, 1f);

    /// <summary>The filled share of the bar, 0 to 1 (0 for an empty or reversed range, or a value that is not a number).</summary>
    public float Fraction
    {
        get
        {
            float span = MaxValue - MinValue;
            if (!(span > 0f) || float.IsNaN(Value))
            {
                return 0f;
            }
            return Math.Clamp((Value - MinValue) / span, 0f, 1f);
        }
    }

    /// <summary>The filled part's rectangle from the last layout, canvas units.</summary>
    public UiRect FillRect => new(Rect.X, Rect.Y, Rect.Width * Fraction, Rect.Height);

    /// <summary>The empty part's rectangle, right of the filled part: the two never overlap, so neither flickers over the other.</summary>
    public UiRect EmptyRect
    {
        get
        {
            float filled = Rect.Width * Fraction;
            return new(Rect.X + filled, Rect.Y, Rect.Width - filled, Rect.Height);
        }
    }
}
