using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>A filled rectangle of one colour.</summary>
public class UiImage : UiElement
{
    /// <summary>Fill colour (alpha blends).</summary>
    public Color Color { get; set; } = Color.White;
}
