using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z (forward), +y up. The main camera is the player's head.
/// </summary>
/// <remarks>
/// Screen points are in pixels with the origin at the top-left corner of the viewport and y growing downwards
/// (the way windows report the mouse). <see cref="ViewportSize"/> is set by the host each frame; headless it
/// stays at 1280 × 720.
/// </remarks>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>The main camera of <see cref="Scene.Current"/>: the first enabled camera (in enabling order) whose object is tagged "MainCamera"; null when there is none.</summary>
    public static Camera? Main => Scene.Current?.FindSystem<RenderWorld>()?.MainCamera;

    /// <summary>Vertical field of view in degrees, between 1 and 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Distance of the near clip plane in metres.</summary>
    public float NearClipPlane { get; set; } = 0.05f;

    /// <summary>Distance of the far clip plane in metres.</summary>
    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Colour the view is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>Viewport size in pixels (width, height), kept by the host.</summary>
    public Vector2 ViewportSize { get; set; } = new(1280f, 720f);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect => ViewportSize.Y > 0f ? ViewportSize.X / ViewportSize.Y : 1f;

    /// <summary>The ray from the near plane through a screen point of <see cref="ViewportSize"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, ViewportSize);

    /// <summary>The ray from the near plane through a screen point of a viewport of <paramref name="viewportSize"/> pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 viewportSize)
    {
        float tan = MathF.Tan(_fieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = viewportSize.Y > 0f ? viewportSize.X / viewportSize.Y : 1f;
        float nx = viewportSize.X > 0f ? 2f * screenPoint.X / viewportSize.X - 1f : 0f;
        float ny = viewportSize.Y > 0f ? 1f - 2f * screenPoint.Y / viewportSize.Y : 0f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(local, rotation);
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    /// <summary>Where a world point appears: x, y in pixels of <see cref="ViewportSize"/> and z its depth in metres along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(worldPoint, ViewportSize);

    /// <summary>Where a world point appears in a viewport of <paramref name="viewportSize"/> pixels (z: depth in metres).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 viewportSize)
    {
        var local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float tan = MathF.Tan(_fieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = viewportSize.Y > 0f ? viewportSize.X / viewportSize.Y : 1f;
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float nx = local.X / (z * tan * aspect);
        float ny = local.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f * viewportSize.X, (1f - ny) * 0.5f * viewportSize.Y, local.Z);
    }

    /// <summary>The texture the camera draws into when <see cref="Render"/> is called; null for a camera that draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The service that draws cameras into textures: the window's renderer sets it; null headless.</summary>
    public static ICameraRenderService? RenderService { get; set; }

    /// <summary>
    /// Draws the camera's view into <see cref="TargetTexture"/> now; false when there is no target or no renderer
    /// (a headless run), in which case the texture is left as it was.
    /// </summary>
    public bool Render() => TargetTexture is { } target && RenderService is { } service && service.Render(this, target);

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<RenderWorld>().Add(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.GetSystem<RenderWorld>().Remove(this);
}
