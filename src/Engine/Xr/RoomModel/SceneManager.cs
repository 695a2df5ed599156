using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>
/// The emulated headset's scene manager: loads the device's stored scene model into the scene as one anchor
/// object per model anchor, and launches the device's room capture.
/// </summary>
/// <remarks>
/// <para>As on a device, requests return at once and their outcomes arrive later as main-thread callbacks from this
/// component's frame call: a load's anchors are created on the next frame and the loaded outcome follows one frame
/// after that (so the anchors have had their started call); "no scene model" arrives on the next frame; a capture
/// reports after the device's capture time.</para>
/// <para>Each anchor is instantiated from the first template override whose label string the anchor carries, else
/// from the plane or volume template. It gets the anchor's name and pose, a <see cref="SemanticClassification"/>
/// with the anchor's labels, a <see cref="ScenePlane"/> or <see cref="SceneVolume"/>, and its first child is scaled
/// to the anchor's size: (width, height, 1) for a plane, (width, height, depth) for a volume. A new load replaces
/// the anchors of the previous one. Main thread only.</para>
/// </remarks>
public sealed class SceneManager : Component
{
    private readonly List<(double dueTime, int dueFrame, Action action)> _pending = new();
    private readonly List<SceneObject> _anchors = new();
    private readonly List<Action> _due = new();

    /// <summary>The emulated device this manager talks to.</summary>
    public SceneDevice Device { get; set; } = new();

    /// <summary>Template for plane anchors without a matching override.</summary>
    public Template PlanePrefab { get; set; } = SceneAnchorTemplates.Plane();

    /// <summary>Template for volume anchors without a matching override.</summary>
    public Template VolumePrefab { get; set; } = SceneAnchorTemplates.Volume();

    /// <summary>Templates by label string, consulted in order before the plane and volume templates.</summary>
    public List<SceneTemplateOverride> PrefabOverrides { get; } = new();

    /// <summary>The anchor objects of the last completed load, in model order.</summary>
    public IReadOnlyList<SceneObject> Anchors => _anchors;

    /// <summary>The scene model has loaded and its anchors exist.</summary>
    public event Action? SceneModelLoadedSuccessfully;

    /// <summary>The device has no scene model.</summary>
    public event Action? NoSceneModelToLoad;

    /// <summary>The room capture returned without error.</summary>
    public event Action? SceneCaptureReturnedWithoutError;

    /// <summary>The room capture failed.</summary>
    public event Action? UnexpectedErrorWithSceneCapture;

    /// <summary>Starts loading the stored scene model.</summary>
    /// <returns>True when the load was started (the loaded or no-model outcome follows); false when the device refused it.</returns>
    public bool LoadSceneModel()
    {
        Device.LoadRequests++;
        if (Device.LoadRequestsToRefuse > 0)
        {
            Device.LoadRequestsToRefuse--;
            return false;
        }
        After(0.0, 1, () =>
        {
            var model = Device.StoredModel;
            if (model is null || model.Anchors.Count == 0)
            {
                NoSceneModelToLoad?.Invoke();
                return;
            }
            CreateAnchors(model);
            After(0.0, 1, () => SceneModelLoadedSuccessfully?.Invoke());
        });
        return true;
    }

    /// <summary>Launches the device's room capture.</summary>
    /// <returns>True when the capture was launched (its report follows, unless the device never answers); false otherwise.</returns>
    public bool RequestSceneCapture()
    {
        Device.CaptureRequests++;
        switch (Device.CaptureBehaviour)
        {
            case SceneCaptureBehaviour.Refused:
                return false;
            case SceneCaptureBehaviour.Completes:
                After(Device.CaptureSeconds, 1, () =>
                {
                    Device.StoredModel = Device.RoomSetupModel;
                    SceneCaptureReturnedWithoutError?.Invoke();
                });
                return true;
            case SceneCaptureBehaviour.Fails:
                After(Device.CaptureSeconds, 1, () => UnexpectedErrorWithSceneCapture?.Invoke());
                return true;
            default:
                return true;
        }
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var now = Time.TimeSinceStart;
        int frame = Time.FrameCount;
        _due.Clear();
        // take the due outcomes first: an outcome's handler may make new requests, which wait for a later frame
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].dueFrame <= frame && _pending[i].dueTime <= now + Core.Time.Tolerance)
            {
                _due.Add(_pending[i].action);
                _pending.RemoveAt(i);
                i--;
            }
        }
        foreach (var action in _due)
        {
            action();
        }
    }

    private void After(double seconds, int frames, Action action)
    {
        var time = IsAttached ? Time : null;
        _pending.Add(((time?.TimeSinceStart ?? 0.0) + Math.Max(0.0, seconds), (time?.FrameCount ?? 0) + frames, action));
    }

    private void CreateAnchors(SceneModel model)
    {
        foreach (var old in _anchors)
        {
            Destroy(old);
        }
        _anchors.Clear();
        foreach (var anchor in model.Anchors)
        {
            var template = TemplateFor(anchor);
            // unit rotations are kept bit for bit, so a room read back from the scene matches its model exactly
            float lengthSquared = anchor.Rotation.LengthSquared();
            var rotation = lengthSquared <= 0f ? Quaternion.Identity
                : MathF.Abs(lengthSquared - 1f) > 1e-5f ? Quaternion.Normalize(anchor.Rotation) : anchor.Rotation;
            // the anchor is finished (labels, size, its child scaled) before it is enabled, so its collider enters
            // the physics world once, at its real size
            var o = Scene.Instantiate(template, anchor.Position, rotation, o =>
            {
                o.Name = anchor.Name;
                (o.GetComponent<SemanticClassification>() ?? o.AddComponent<SemanticClassification>()).SetLabels(anchor.Labels);
                Vector3 childScale;
                if (anchor.IsPlane)
                {
                    (o.GetComponent<ScenePlane>() ?? o.AddComponent<ScenePlane>()).Dimensions = new Vector2(anchor.Size.X, anchor.Size.Y);
                    childScale = new Vector3(anchor.Size.X, anchor.Size.Y, 1f);
                }
                else
                {
                    (o.GetComponent<SceneVolume>() ?? o.AddComponent<SceneVolume>()).Dimensions = anchor.Size;
                    childScale = anchor.Size;
                }
                if (o.Transform.ChildCount > 0)
                {
                    o.Transform.GetChild(0).LocalScale = childScale;
                }
            });
            _anchors.Add(o);
        }
    }

    private Template TemplateFor(SceneModelAnchor anchor)
    {
        foreach (var entry in PrefabOverrides)
        {
            if (entry.Prefab is not null && anchor.Labels.Contains(entry.ClassificationLabel, StringComparer.Ordinal))
            {
                return entry.Prefab;
            }
        }
        return anchor.IsPlane ? PlanePrefab : VolumePrefab;
    }
}
