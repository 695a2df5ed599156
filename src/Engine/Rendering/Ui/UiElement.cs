using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>
/// Base of the drawable UI parts. Placement follows the usual anchored-rectangle rules, in canvas units
/// (y down): the anchors pick a region of the parent's rectangle (0 to 1 per axis), <see cref="SizeDelta"/>
/// adds to its size, and <see cref="AnchoredPosition"/> moves the pivot from the anchors' pivot point.
/// </summary>
/// <remarks>A layout group on the parent object overrides this placement. Elements draw in hierarchy order, later on top.</remarks>
public abstract class UiElement : Component
{
    /// <summary>Lower anchor (top-left of the region in the parent), 0 to 1 per axis.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper anchor (bottom-right of the region in the parent), 0 to 1 per axis.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element that <see cref="AnchoredPosition"/> places, 0 to 1 per axis.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor region's pivot point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchor region's size (with equal anchors: the size), canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 30f);

    /// <summary>The rectangle from the last layout, canvas units.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Sets anchors to stretch over the whole parent with the given inset, canvas units.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
    }

    /// <summary>The nearest canvas among this object and its parents, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// The element's scale on its canvas from the last layout: its object's local x/y scale times its parents'
    /// (so a display shrunk by a scale tween draws and clicks smaller).
    /// </summary>
    public Vector2 Scale { get; internal set; } = Vector2.One;

    /// <summary>Places the element in <paramref name="parent"/>; offsets and sizes in canvas units grow with <paramref name="parentScale"/>, then the rectangle scales about its pivot by <paramref name="ownScale"/>.</summary>
    internal UiRect Place(UiRect parent, Vector2 parentScale, Vector2 ownScale)
    {
        var aMin = parent.Min + AnchorMin * new Vector2(parent.Width, parent.Height);
        var aMax = parent.Min + AnchorMax * new Vector2(parent.Width, parent.Height);
        var size = (aMax - aMin + SizeDelta * parentScale) * ownScale;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition * parentScale;
        var min = pivotPoint - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>A rectangle given by a layout group, scaled about the element's pivot by <paramref name="ownScale"/>.</summary>
    internal UiRect Scaled(UiRect slot, Vector2 ownScale)
    {
        var pivotPoint = slot.Min + new Vector2(slot.Width, slot.Height) * Pivot;
        var size = new Vector2(slot.Width, slot.Height) * ownScale;
        var min = pivotPoint - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
