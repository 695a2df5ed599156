using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// The scene's drawable things: every enabled and active renderer, camera and other visual component,
/// kept in enabling order so the host draws them without searching the hierarchy.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();

    /// <summary>Enabled and active renderers, in enabling order.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled and active cameras, in enabling order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.SceneObject.Tag == Tags.MainCamera)
                {
                    return c;
                }
            }
            return null;
        }
    }

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);
}
