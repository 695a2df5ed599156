using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>
/// Base of components that bring the headset's room into the scene: when started it finds the
/// <see cref="SceneManager"/> on the same object, routes the manager's four outcomes to the overridable
/// operations below and calls <see cref="OnStart"/> once.
/// </summary>
/// <remarks>
/// The default handling loads the model at start, launches the room capture when there is no model, loads
/// again when the capture returns and does nothing on a loaded model or a capture error.
/// Outcomes arrive on the main thread.
/// </remarks>
public abstract class SceneModelLoader : Component
{
    /// <summary>The scene manager on the same object, found at start; null before, or when there is none.</summary>
    protected SceneManager? SceneManager { get; private set; }

    /// <inheritdoc />
    protected internal override void OnStarted()
    {
        SceneManager = GetComponent<SceneManager>();
        if (SceneManager is null)
        {
            Log.Error($"[{GetType().Name}] No SceneManager on '{Name}'; the room cannot be loaded.");
            return;
        }
        SceneManager.SceneModelLoadedSuccessfully += OnSceneModelLoadedSuccessfully;
        SceneManager.NoSceneModelToLoad += OnNoSceneModelToLoad;
        SceneManager.SceneCaptureReturnedWithoutError += OnSceneCaptureReturnedWithoutError;
        SceneManager.UnexpectedErrorWithSceneCapture += OnUnexpectedErrorWithSceneCapture;
        OnStart();
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        if (SceneManager is { } manager)
        {
            manager.SceneModelLoadedSuccessfully -= OnSceneModelLoadedSuccessfully;
            manager.NoSceneModelToLoad -= OnNoSceneModelToLoad;
            manager.SceneCaptureReturnedWithoutError -= OnSceneCaptureReturnedWithoutError;
            manager.UnexpectedErrorWithSceneCapture -= OnUnexpectedErrorWithSceneCapture;
        }
    }

    /// <summary>Called once when the component starts, after the scene manager was found.</summary>
    protected virtual void OnStart() => SceneManager?.LoadSceneModel();

    /// <summary>The scene model has loaded and its anchors exist.</summary>
    protected virtual void OnSceneModelLoadedSuccessfully() { }

    /// <summary>The device has no scene model.</summary>
    protected virtual void OnNoSceneModelToLoad() => SceneManager?.RequestSceneCapture();

    /// <summary>The room capture returned without error.</summary>
    protected virtual void OnSceneCaptureReturnedWithoutError() => SceneManager?.LoadSceneModel();

    /// <summary>The room capture failed. The default does nothing more.</summary>
    protected virtual void OnUnexpectedErrorWithSceneCapture() { }
}
