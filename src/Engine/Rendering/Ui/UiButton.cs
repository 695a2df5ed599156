using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>A clickable rectangle: drawn as an image, raises <see cref="OnClick"/> when clicked.</summary>
public sealed class UiButton : UiImage
{
    /// <summary>Makes a grey button.</summary>
    public UiButton() => Color = new Color(0.25f, 0.27f, 0.32f, 0.9f);

    /// <summary>Listeners told of every click.</summary>
    public BoundEvent OnClick { get; } = new();

    /// <summary>Whether clicks are accepted.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True when a click now would be accepted: interactable, enabled and active.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled && !IsDestroyed;

    /// <summary>Clicks the button (headless or from the host's pointer); returns whether the click was accepted.</summary>
    public bool Click()
    {
        if (!CanClick)
        {
            return false;
        }
        OnClick.Invoke();
        return true;
    }
}
