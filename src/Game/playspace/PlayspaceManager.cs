using RoomBoxer.Engine.Core;

namespace Playspace;

/// <summary>
/// Turns a loaded room into what the game uses: gathers the anchors, builds the floor occupancy grid, finds the
/// primary floor region (the largest free block of floor) and publishes the load result on the room channel.
/// </summary>
/// <remarks>Sits on the loader's object and registers itself on the channel, where placement components find it.</remarks>
public sealed partial class PlayspaceManager : Component
{
    public const string PrimaryFloorRegionName = "Placement: Primary Floor Region";

    private PlayspaceTopic? _playspaceTopic;
    private PlayspaceLoader? _loader;
    private OccupancyGrid? _floorGrid;
    private Transform? _primaryFloorRegion;

    /// <summary>The room channel; required before the manager is created.</summary>
    public PlayspaceTopic? PlayspaceTopic
    {
        get => _playspaceTopic;
        set => _playspaceTopic = value;
    }

    /// <summary>The floor grid of the last processed map; null until one was processed.</summary>
    public OccupancyGrid? FloorGrid => _floorGrid;

    /// <summary>The primary floor region of the last processed map; null until one was found.</summary>
    public Transform? PrimaryFloorRegion => _primaryFloorRegion;

    protected internal override void OnCreated()
    {
        if (_playspaceTopic is null)
            throw new InvalidOperationException($"PlayspaceManager '{Name}' has no PlayspaceTopic assigned.");
        _playspaceTopic._RegisterManager(this);
        _loader = GetComponent<PlayspaceLoader>();
        if (_loader is null)
            return;
        _loader.OnSceneModelLoaded += OnSceneModelLoaded;
        _loader.OnSceneModelFailedToLoad += OnSceneModelFailedToLoad;
    }

    protected internal override void OnDestroyed()
    {
        if (_loader is not null)
        {
            _loader.OnSceneModelLoaded -= OnSceneModelLoaded;
            _loader.OnSceneModelFailedToLoad -= OnSceneModelFailedToLoad;
        }
    }

    public void OnSceneModelLoaded()
    {
        GatherAnchorsAndBuildNavigation();
        ProcessMap();
        // raised also after an error above: subscribers check PrimaryFloorRegion themselves
        _playspaceTopic!.RaiseMapLoadedSuccessfullyEvent();
    }

    public void OnSceneModelFailedToLoad() => _playspaceTopic!.RaiseMapLoadFailedEvent();

    /// <summary>Builds the floor grid and the primary floor region from the anchors on the channel.</summary>
    public void ProcessMap()
    {
        // nothing of an earlier room may outlive this one, whatever step below stops early
        _floorGrid = null;
        _primaryFloorRegion = null;
        var topic = _playspaceTopic!;
        var floor = topic.Floor;
        var ceiling = topic.Ceiling;
        if (floor is null || ceiling is null)
        {
            Log.Error(FloorAnalysis.FloorOrCeilingMissing);
            return;
        }

        var obstructions = new List<AnchorGeometry>();
        foreach (var anchor in topic.Anchors)
        {
            if (!anchor.IsOfClass(PlayspaceClass.Label.Floor) && !anchor.IsOfClass(PlayspaceClass.Label.Ceiling) && !anchor.IsOfClass(PlayspaceClass.Label.Wall))
                obstructions.Add(anchor.Geometry);
        }
        var walls = topic.Walls.Select(w => w.Geometry).ToList();
        _floorGrid = FloorOccupancy.BuildOccupancyGrid(walls, floor.Geometry, ceiling.Geometry, obstructions, 0.1f);

        var region = Prototype.FindMaximumUnobstructedRectangleOnFloor(Scene);
        if (region is not { } transform)
        {
            Log.Error(FloorAnalysis.CannotIdentifyMainFloorArea);
            return;
        }

        var regionObject = Scene.CreateObject(PrimaryFloorRegionName);
        regionObject.Transform.SetParent(floor.Transform, true);
        regionObject.Transform.SetPositionAndRotation(transform.Translation(), transform.Rotation());
        regionObject.Transform.LocalScale = transform.Scale();
        _primaryFloorRegion = regionObject.Transform;
    }
}
