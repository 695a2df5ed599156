using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;
using static Playspace.PlayspaceAnchor;

namespace Playspace;

/// <summary>
/// Gets the player's room into the scene: asks the headset to load its scene model (up to five times, one frame
/// apart), launches the room capture once when the device has none, and tells its listeners whether a room arrived.
/// Also serializes the current room and instantiates a stored mock room map.
/// </summary>
/// <remarks>Main thread only; the headset's outcomes arrive as main-thread callbacks.</remarks>
public sealed partial class PlayspaceLoader : SceneModelLoader
{
    private const int LoadAttempts = 5;
    private const float CaptureResponseSeconds = 2f;

    private string? _simulatedRoomMap;
    private string _simulatedRoomMapName = "mock room map";
    private Transform? _playerRigTransform;
    private SceneManager? _sceneManager;
    private bool sceneCaptureLaunched;
    private bool sceneCaptureComplete;

    /// <summary>Raised once a scene model has loaded.</summary>
    public event Action? OnSceneModelLoaded;

    /// <summary>Raised each time loading is given up; may later be followed by another failure or a success.</summary>
    public event Action? OnSceneModelFailedToLoad;

    /// <summary>JSON text of a stored room map, for <see cref="TryLoadMockRoomMap"/>; null when none is assigned.</summary>
    public string? SimulatedRoomMap
    {
        get => _simulatedRoomMap;
        set => _simulatedRoomMap = value;
    }

    /// <summary>Named in the error when the stored room map is malformed (e.g. its file name).</summary>
    public string SimulatedRoomMapName
    {
        get => _simulatedRoomMapName;
        set => _simulatedRoomMapName = value ?? "mock room map";
    }

    /// <summary>The player rig that a mock map moves and turns.</summary>
    public Transform? PlayerRigTransform
    {
        get => _playerRigTransform;
        set => _playerRigTransform = value;
    }

    internal bool SceneCaptureLaunched => sceneCaptureLaunched;

    protected override void OnStart()
    {
        _sceneManager = SceneManager;
        StartRoutine(AwaitSceneModel());
    }

    private IEnumerator AwaitSceneModel()
    {
        int attemptsRemaining = LoadAttempts;
        while (true)
        {
            if (_sceneManager!.LoadSceneModel())
            {
                Log.Info("[PlayspaceLoader] Loading scene model...");
                yield break;
            }
            attemptsRemaining--;
            if (attemptsRemaining <= 0)
                break;
            Log.WarningFormat("[PlayspaceLoader] Loading scene model failed. Trying again ({0} attempt{1} remaining).",
                attemptsRemaining, attemptsRemaining == 1 ? "" : "s");
            yield return Wait.NextFrame;
        }
        Log.ErrorFormat("[PlayspaceLoader] Failed after {0} attempts. Could not load scene model.", LoadAttempts);
        RaiseNoSceneDataError();
    }

    protected override void OnSceneModelLoadedSuccessfully() => OnSceneModelLoaded?.Invoke();

    protected override void OnNoSceneModelToLoad()
    {
        if (sceneCaptureLaunched)
        {
            RaiseNoSceneDataError();
            return;
        }
        sceneCaptureLaunched = true;
        StartRoutine(AwaitSceneCaptureCompletion());
    }

    private IEnumerator AwaitSceneCaptureCompletion()
    {
        sceneCaptureLaunched = true;
        Log.Info("[PlayspaceLoader]: Requesting Scene Capture.");
        if (_sceneManager!.RequestSceneCapture())
        {
            yield return Wait.ForSeconds(CaptureResponseSeconds);
            if (!sceneCaptureComplete)
            {
                Log.Error("[PlayspaceLoader] Did not get a response following the completion of Scene Capture.");
                RaiseNoSceneDataError();
            }
            yield break;
        }
        Log.Error("[PlayspaceLoader] Scene capture failed.");
        RaiseNoSceneDataError();
    }

    protected override void OnSceneCaptureReturnedWithoutError()
    {
        sceneCaptureComplete = true;
        Log.Info("[PlayspaceLoader] Scene Capture completed successfully.");
        StartRoutine(AwaitSceneModel());
    }

    protected override void OnUnexpectedErrorWithSceneCapture()
    {
        sceneCaptureComplete = true;
        Log.Error("[PlayspaceLoader] Scene Capture failed with an unexpected error.");
        base.OnUnexpectedErrorWithSceneCapture();
        RaiseNoSceneDataError();
    }

    public void RaiseNoSceneDataError()
    {
        Log.Error("[PlayspaceLoader] No scene loaded.");
        OnSceneModelFailedToLoad?.Invoke();
    }

    /// <summary>The current room: every active anchor in the scene, and the main camera's pose.</summary>
    public SerializedRoomMap SerializeRoomMap()
        => new(_playerRigTransform, Scene.FindObjectsOfType<PlayspaceAnchor>(), Scene);

    /// <summary>Instantiates the stored mock room map; false when none is assigned.</summary>
    /// <exception cref="RoomMapFormatException">The stored text is not a usable room map.</exception>
    public bool TryLoadMockRoomMap()
    {
        if (_simulatedRoomMap is null)
            return false;
        var map = RoomMapJson.Parse(_simulatedRoomMap, _simulatedRoomMapName);
        foreach (var record in map.anchors)
        {
            var instance = Instantiate(GetPrefabForAnchor(record));
            var anchor = instance.GetComponent<PlayspaceAnchor>();
            if (anchor is null)
            {
                Log.Error("[PlayspaceLoaer] Scene anchor prefab referenced by SceneManager lacks required SceneAnchor component");
                Scene.DestroyImmediate(instance);
                continue;
            }
            anchor.Load(record);
        }

        if (_playerRigTransform is not null)
        {
            _playerRigTransform.Position = new Vector3(map.playerPosition.X, 0f, map.playerPosition.Z);
            var forward = map.playerForward.LengthSquared() < 9.9999994e-11f ? Vector3.UnitZ : map.playerForward;
            _playerRigTransform.Rotation = RoomBoxer.Engine.Mathematics.Rotation.LookRotation(new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
        }
        return true;
    }

    /// <summary>The template of the first override whose label the record carries, else the plane template.</summary>
    public Template GetPrefabForAnchor(SerializedPlayspaceAnchor serializedAnchor)
    {
        var manager = _sceneManager ?? GetComponent<SceneManager>()
            ?? throw new InvalidOperationException("PlayspaceLoader needs a SceneManager on its object.");
        var classes = serializedAnchor.classes ?? [];
        foreach (var entry in manager.PrefabOverrides)
        {
            if (classes.Contains(PlayspaceClass.FromString(entry.ClassificationLabel)))
                return entry.Prefab;
        }
        return manager.PlanePrefab;
    }
}
