using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>A line of text in the world (damage numbers, signs), centred on its object and turned to the camera.</summary>
public sealed class TextLabel : Component
{
    /// <summary>The text; newlines start new lines.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line of text in metres (before the object's scale).</summary>
    public float Size { get; set; } = 0.1f;

    /// <summary>Whether the text turns to face the camera (true) or faces along the object's −z, readable from its front.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<RenderWorld>().Add(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.GetSystem<RenderWorld>().Remove(this);
}
