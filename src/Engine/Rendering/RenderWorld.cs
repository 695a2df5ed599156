using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering.Ui;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// The scene's drawable things: every enabled and active renderer, camera and other visual component,
/// kept in enabling order so the host draws them without searching the hierarchy.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>Enabled and active renderers, in enabling order.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled and active cameras, in enabling order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled and active particle systems, in enabling order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Enabled and active line renderers, in enabling order.</summary>
    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>Enabled and active world-space text labels, in enabling order.</summary>
    public IReadOnlyList<TextLabel> Labels => _labels;

    /// <summary>Enabled and active UI canvases, in enabling order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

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

    /// <inheritdoc />
    /// <remarks>Particles advance here, in scaled time, so after-animation calls see this frame's particles.</remarks>
    protected internal override void OnAnimate()
    {
        float dt = Scene.Time.FrameDeltaTime;
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            _particleSystems[i].Simulate(dt);
        }
    }

    internal void Add(ParticleSystem p) => _particleSystems.Add(p);

    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);

    internal void Add(LineRenderer l) => _lines.Add(l);

    internal void Remove(LineRenderer l) => _lines.Remove(l);

    internal void Add(TextLabel l) => _labels.Add(l);

    internal void Remove(TextLabel l) => _labels.Remove(l);

    internal void Add(Canvas c) => _canvases.Add(c);

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);
}
