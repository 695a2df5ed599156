using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>
/// The root of a UI: lays out the <see cref="UiElement"/>s below its object and lists them in drawing order.
/// </summary>
/// <remarks>
/// <para>Screen-space canvases cover the view and measure in pixels (<see cref="Size"/> follows the viewport the
/// host reports). World-space canvases are panels of <see cref="Size"/> canvas units, <see cref="MetresPerUnit"/>
/// metres each, centred on the canvas object and readable from its front (seen looking along the object's +z).</para>
/// <para>Elements are laid out by <see cref="UpdateLayout"/>, which the host calls before drawing and which hit
/// tests call themselves.</para>
/// </remarks>
public sealed class Canvas : Component
{
    private readonly List<UiElement> _elements = new();

    /// <summary>Screen or world space.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Size in canvas units (screen space: pixels, kept by the host).</summary>
    public Vector2 Size { get; set; } = new(1280f, 720f);

    /// <summary>Metres per canvas unit in world space.</summary>
    public float MetresPerUnit { get; set; } = 0.001f;

    /// <summary>Drawing order among canvases: higher on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The elements of the last layout, in drawing order (later on top).</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>Lays out every active element below the canvas object.</summary>
    public void UpdateLayout()
    {
        _elements.Clear();
        var root = new UiRect(0f, 0f, Size.X, Size.Y);
        LayoutObject(SceneObject, root, null, Vector2.One, isCanvas: true);
    }

    /// <summary>The topmost clickable button at a canvas point, or null.</summary>
    public UiButton? ButtonAt(Vector2 canvasPoint)
    {
        UpdateLayout();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            // a button scaled to nothing is not there to be clicked
            if (_elements[i] is UiButton b && b.CanClick && b.Rect.Width > 0f && b.Rect.Height > 0f && b.Rect.Contains(canvasPoint))
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Clicks the topmost button at a canvas point; returns whether a button took the click.</summary>
    public bool ClickAt(Vector2 canvasPoint) => ButtonAt(canvasPoint)?.Click() ?? false;

    /// <summary>World position of a canvas point on a world-space canvas.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) =>
        Transform.TransformPoint(new Vector3((canvasPoint.X - Size.X * 0.5f) * MetresPerUnit, (Size.Y * 0.5f - canvasPoint.Y) * MetresPerUnit, 0f));

    /// <summary>Where a world ray meets a world-space canvas's plane, as a canvas point; false when it misses the panel.</summary>
    public bool RayToCanvas(Ray ray, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var normal = Transform.Forward;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }
        float t = Vector3.Dot(Transform.Position - ray.Origin, normal) / denom;
        if (t < 0f)
        {
            return false;
        }
        var local = Transform.InverseTransformPoint(ray.GetPoint(t));
        float mpu = MetresPerUnit > 0f ? MetresPerUnit : 1f;
        canvasPoint = new Vector2(local.X / mpu + Size.X * 0.5f, Size.Y * 0.5f - local.Y / mpu);
        return new UiRect(0f, 0f, Size.X, Size.Y).Contains(canvasPoint);
    }

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<RenderWorld>().Add(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.GetSystem<RenderWorld>().Remove(this);

    private void LayoutObject(SceneObject obj, UiRect parentRect, UiRect? forced, Vector2 parentScale, bool isCanvas = false)
    {
        // The canvas object's own scale sizes it in the world, not its elements on it.
        var localScale = isCanvas ? Vector2.One : Vector2.Abs(new Vector2(obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y));
        var scale = parentScale * localScale;
        // The object's own rectangle: forced by a parent layout group, else its first element's placement.
        UiRect rect = forced ?? parentRect;
        bool placed = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e && e.IsActiveAndEnabled)
            {
                if (!placed)
                {
                    rect = forced is UiRect slot ? e.Scaled(slot, localScale) : e.Place(parentRect, parentScale, localScale);
                    placed = true;
                }
                e.Rect = rect;
                e.Scale = scale;
                _elements.Add(e);
            }
        }
        var group = obj.GetComponent<UiLayoutGroup>();
        if (group is not null && !group.Enabled)
        {
            group = null;
        }
        var t = obj.Transform;
        bool vertical = group?.Direction == UiLayoutDirection.Vertical;
        var pad = (group?.Padding ?? 0f) * scale;
        var spacing = (group?.Spacing ?? 0f) * scale;
        float cursor = vertical ? pad.Y : pad.X;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }
            if (group is null)
            {
                LayoutObject(child, rect, null, scale);
                continue;
            }
            var e = child.GetComponent<UiElement>();
            var size = (e?.SizeDelta ?? Vector2.Zero) * scale;
            UiRect slot;
            if (vertical)
            {
                float width = group.StretchChildren ? rect.Width - 2f * pad.X : size.X;
                slot = new UiRect(rect.X + pad.X, rect.Y + cursor, width, size.Y);
                cursor += size.Y + spacing.Y;
            }
            else
            {
                float height = group.StretchChildren ? rect.Height - 2f * pad.Y : size.Y;
                slot = new UiRect(rect.X + cursor, rect.Y + pad.Y, size.X, height);
                cursor += size.X + spacing.X;
            }
            LayoutObject(child, slot, slot, scale);
        }
    }
}
