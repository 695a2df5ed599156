using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Flow;

/// <summary>
/// The player's gaze: a ray from the head along its forward, every frame. An object carrying a
/// <see cref="SpawnerLogic"/> becomes the intro to advance; a gaze that arrives on an object carrying a
/// <see cref="GameIntroMarker"/> takes one intro step.
/// </summary>
/// <remarks>
/// One step per arrival: the gaze must leave the marked object, or reach another one, before it takes the next.
/// Stepping on every frame of a gaze would run the intro's steps back to back, since no one looks for a single frame.
/// </remarks>
public sealed class HeadTargetting : Component
{
    public const float MaxDistance = 20f;

    private RaycastHit _hitInfo;
    private SceneObject? _lastMarked;
    private bool _warned;

    /// <summary>Layers the gaze ray sees.</summary>
    public int LayerMaskInteractable { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>The head; the main camera (taken when the component is created) when not set.</summary>
    public Transform? Cam { get; set; }

    /// <summary>The last ray hit.</summary>
    public RaycastHit HitInfo => _hitInfo;

    /// <summary>The intro seen last by the gaze; none at first.</summary>
    public SpawnerLogic? LogicRef { get; private set; }

    /// <summary>The marked object the gaze rests on, or null.</summary>
    public SceneObject? Target => _lastMarked;

    protected internal override void OnCreated() => Cam ??= Camera.Main?.Transform;

    protected internal override void OnFrame() => Gaze();

    /// <summary>One frame of the gaze: the ray, the remembered intro and a step on arrival.</summary>
    internal void Gaze()
    {
        var cam = Cam;
        var world = Scene.FindSystem<PhysicsWorld>();
        if (cam is null || cam.SceneObject.IsDestroyed || world is null)
        {
            _lastMarked = null;
            return;
        }
        if (!PlacementPose.IsUsable(cam))
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning("[HeadTargetting] The head has no usable pose; the gaze waits.");
            }
            _lastMarked = null;
            return;
        }
        if (!world.Raycast(cam.Position, cam.Forward, out _hitInfo, MaxDistance, LayerMaskInteractable) || _hitInfo.Transform is not { } hit)
        {
            _lastMarked = null;
            return;
        }
        var seen = hit.SceneObject;
        if (seen.TryGetComponent<SpawnerLogic>(out var logic))
        {
            LogicRef = logic;
        }
        if (!seen.TryGetComponent<GameIntroMarker>(out _))
        {
            _lastMarked = null;
            return;
        }
        if (seen == _lastMarked)
        {
            return;
        }
        _lastMarked = seen;
        // a marked object seen before any intro has nothing to advance
        if (LogicRef is { IsDestroyed: false } intro)
        {
            intro.NextStep();
        }
    }
}
