using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>A text label in a UI rectangle.</summary>
public sealed class UiText : UiElement
{
    /// <summary>The text; newlines start new lines.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 20f;

    /// <summary>Horizontal alignment.</summary>
    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.Center;
}
