namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>Horizontal placement of text in its rectangle (always centred vertically).</summary>
public enum UiTextAlignment
{
    /// <summary>Against the left edge.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Against the right edge.</summary>
    Right,
}
