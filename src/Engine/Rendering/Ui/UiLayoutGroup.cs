using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>
/// Stacks the active children of its object along one axis inside the object's rectangle: each child keeps its
/// own size along the axis (its <see cref="UiElement.SizeDelta"/>) and, with <see cref="StretchChildren"/>,
/// fills the rectangle across it.
/// </summary>
public sealed class UiLayoutGroup : Component
{
    /// <summary>Stacking axis.</summary>
    public UiLayoutDirection Direction { get; set; } = UiLayoutDirection.Vertical;

    /// <summary>Gap between children, canvas units.</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>Inset from the object's rectangle on every side, canvas units.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>Whether children fill the rectangle across the axis.</summary>
    public bool StretchChildren { get; set; } = true;
}
