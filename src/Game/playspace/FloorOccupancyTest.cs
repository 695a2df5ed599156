using System.Diagnostics;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace Playspace;

/// <summary>
/// Developer diagnostics: when the room map loads, builds its own floor grid, finds the largest free rectangle,
/// optionally marks it with a thin box object and writes a picture of the grid with the rectangle in red.
/// </summary>
public sealed class FloorOccupancyTest : Component, IPlayspaceMapSubscriber
{
    public const string MarkerName = "Floor Maximum Rectangle";
    public const int PictureWidth = 2048;

    private PlayspaceTopic? _playspaceTopic;
    private float _metersPerCellSide = 0.1f;
    private bool _showRectangle = true;
    private string _picturePath = DefaultPicturePath;

    /// <summary>The system's temporary folder, file "floor_grid.png".</summary>
    public static string DefaultPicturePath => Path.Combine(Path.GetTempPath(), "floor_grid.png");

    public PlayspaceTopic? PlayspaceTopic
    {
        get => _playspaceTopic;
        set => _playspaceTopic = value;
    }

    public float MetersPerCellSide
    {
        get => _metersPerCellSide;
        set => _metersPerCellSide = value;
    }

    public bool ShowRectangle
    {
        get => _showRectangle;
        set => _showRectangle = value;
    }

    /// <summary>Where the picture goes; replaced on every load.</summary>
    public string PicturePath
    {
        get => _picturePath;
        set => _picturePath = string.IsNullOrWhiteSpace(value) ? DefaultPicturePath : value;
    }

    /// <summary>The grid of the last load, for inspection.</summary>
    public OccupancyGrid? Grid { get; private set; }

    protected internal override void OnEnabled() => _playspaceTopic?.Register(this);

    protected internal override void OnDisabled() => _playspaceTopic?.Deregister(this);

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        var topic = _playspaceTopic!;
        // an earlier room's grid and marker must not stand for this one, however far this load gets
        Grid = null;
        if (Scene.Find(MarkerName) is { } old)
            Scene.Destroy(old);
        if (topic.Floor is not { } floor || topic.Ceiling is not { } ceiling)
            return;
        var obstructions = topic.Anchors
            .Where(a => !a.IsOfClass(PlayspaceClass.Label.Floor) && !a.IsOfClass(PlayspaceClass.Label.Ceiling) && !a.IsOfClass(PlayspaceClass.Label.Wall))
            .Select(a => a.Geometry).ToList();
        var grid = FloorOccupancy.BuildOccupancyGrid(topic.Walls.Select(w => w.Geometry).ToList(), floor.Geometry, ceiling.Geometry, obstructions, _metersPerCellSide);
        Grid = grid;

        var stopwatch = Stopwatch.StartNew();
        var rectangle = Rectangles.FindMaximumRectangle(grid, false);
        stopwatch.Stop();
        Log.InfoFormat("[FloorOccupancyTest] Found maximum rectangle in {0:f1} ms", stopwatch.Elapsed.TotalMilliseconds);

        if (rectangle is { } rect && _showRectangle)
        {
            var transform = rect.ToWorldTransform(grid);
            var marker = CreateMarker();
            marker.Transform.SetPositionAndRotation(transform.Translation(), transform.Rotation());
            var size = transform.Scale();
            marker.Transform.LocalScale = new Vector3(size.X, size.Y, 0.01f);
        }
        grid.WritePNG(_picturePath, PictureWidth, rectangle is { } found ? [found] : null, [new Vector3(1f, 0f, 0f)]);
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }

    // a unit box scaled to the rectangle and one centimetre thick along the floor's normal, see-through red
    private SceneObject CreateMarker()
    {
        var marker = Scene.CreateObject(MarkerName);
        marker.AddComponent(new MeshFilter { Mesh = Primitives.Box(Vector3.One) });
        marker.AddComponent(new MeshRenderer { SharedMaterial = s_markerMaterial.Value });
        return marker;
    }

    private static readonly Lazy<Material> s_markerMaterial = new(() => new Material(ShaderKind.Transparent, "Floor Maximum Rectangle") { Color = new Color(1f, 0f, 0f, 0.4f) });
}
