using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Fracture;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Flow;

namespace Playspace;

/// <summary>
/// Rebuilds a wall face out of a grid of crack pieces (corners, borders, middles, picked at random and turned to
/// fit), merges their marked parts into one breakable wall, and swaps the real wall for it when the impact lands.
/// </summary>
/// <remarks>
/// Only the first wall is built and only the first break happens; a build that found nothing to build (a face
/// missing or without size) leaves both for a later, good wall.
/// </remarks>
public sealed class ModularWall : Component
{
    // the layout needs two cells each way: corners at both ends and borders between them
    private const int MinimumCells = 2;

    private Transform? _referenceWall;
    private Template? _breakableFracturePrefab;
    private List<Template> _prefabCorner = new();
    private List<Template> _prefabBorder = new();
    private List<Template> _prefabMiddle = new();
    private float _blockSize = 0.5f;
    private bool _lowerRow = true;
    private bool _delayEnabling = true;
    private readonly Dictionary<Vector2, SceneObject> _allElements = new();
    private SceneObject? _parentVisuals;
    private SceneObject? _breakableWall;
    private Rigidbody? _rb;
    private bool _calculated;
    private bool _broken;
    private readonly List<SceneObject> _framesOnWall = new();
    // pieces made ahead by template, hidden under their holder until a build takes them
    private readonly Dictionary<Template, Stack<SceneObject>> _pieceStock = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _pieceHolder;
    // the pieces' marked parts, gathered for the merge: kept, as the build runs in the frame of a throw
    private readonly List<MeshFilter> _filters = new(128);
    private readonly List<MeshRenderer> _renderers = new(128);
    private readonly List<GameIntroMarker> _markers = new(4);

    public Template? BreakableFracturePrefab { get => _breakableFracturePrefab; set => _breakableFracturePrefab = value; }

    public List<Template> PrefabCorner { get => _prefabCorner; set => _prefabCorner = value ?? new(); }

    public List<Template> PrefabBorder { get => _prefabBorder; set => _prefabBorder = value ?? new(); }

    public List<Template> PrefabMiddle { get => _prefabMiddle; set => _prefabMiddle = value ?? new(); }

    /// <summary>Target piece size in metres.</summary>
    public float BlockSize { get => _blockSize; set => _blockSize = value; }

    /// <summary>True: the bottom row gets corners and borders; false: it is built like a middle row, open at the bottom.</summary>
    public bool LowerRow { get => _lowerRow; set => _lowerRow = value; }

    /// <summary>True: the pieces and the breakable wall stay hidden and inert until <see cref="EnablePieces"/>.</summary>
    public bool DelayEnabling { get => _delayEnabling; set => _delayEnabling = value; }

    /// <summary>The scenery the scene shows behind a broken wall; the wall search of an enemy shows it at the hit wall.</summary>
    public SceneObject? OutsideBackdrop { get; set; }

    /// <summary>The face being rebuilt.</summary>
    public Transform? ReferenceWall => _referenceWall;

    /// <summary>The pieces by (column, row), in the order they were made.</summary>
    public IReadOnlyDictionary<Vector2, SceneObject> AllElements => _allElements;

    /// <summary>The real wall's anchor object, shown until the wall breaks.</summary>
    public SceneObject? ParentVisuals => _parentVisuals;

    /// <summary>The door and window frames set in the rebuilt wall; they go with it when it breaks.</summary>
    public IReadOnlyList<SceneObject> FramesOnWall => _framesOnWall;

    /// <summary>The breakable wall made from the pieces.</summary>
    public SceneObject? BreakableWall => _breakableWall;

    public bool Calculated => _calculated;

    public bool Broken => _broken;

    /// <summary>Builds the pieces and the breakable wall for the wall face <paramref name="who"/> (its collider <paramref name="wall"/> is not used).</summary>
    public void DoBuild(Transform? who, Collider? wall)
    {
        if (_calculated)
        {
            return;
        }
        if (who is null || who.SceneObject.IsDestroyed || who.Parent is null)
        {
            Log.Error($"[ModularWall] Cannot build a wall for '{AnchorName(who)}': it has no face under an anchor.");
            return;
        }
        var size = who.LocalScale;
        if (!(float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X > 0f && size.Y > 0f) || !(float.IsFinite(_blockSize) && _blockSize > 0f))
        {
            Log.Error($"[ModularWall] Cannot build a wall for '{AnchorName(who)}': its face is {size.X} × {size.Y} m, blocks {_blockSize} m.");
            return;
        }
        _referenceWall = who;
        _parentVisuals = who.Parent.SceneObject;
        _parentVisuals.Transform.SetParent(null, true);
        Transform.SetPositionAndRotation(who.Position, who.Rotation);
        _allElements.Clear();
        FindFramesOn(who, size);
        CalculateCrack(size.X, size.Y);
        _calculated = true;
    }

    /// <summary>Shows the breakable wall and what is left of the pieces and hides the real wall; once, and only after a build.</summary>
    /// <remarks>A wall whose merge found no mesh is broken at once at <paramref name="impactPoint"/>: it has nothing to be touched with.</remarks>
    public void EnablePieces(Vector3 impactPoint)
    {
        // nothing built yet: keep the flag, so a later wall can still break
        if (_broken || !_calculated || _breakableWall is null || _breakableWall.IsDestroyed)
        {
            return;
        }
        _parentVisuals?.SetActive(false);
        // a frame's collider lies in the wall's slab: left standing, it would push the loose wall into the room
        foreach (var frame in _framesOnWall)
        {
            if (!frame.IsDestroyed)
            {
                frame.SetActive(false);
            }
        }
        _breakableWall.SetActive(true);
        if (_rb is not null && !_rb.IsDestroyed)
        {
            _rb.IsKinematic = false;
            _rb.UseGravity = true;
            _rb.WakeUp();
        }
        foreach (var piece in _allElements.Values)
        {
            if (!piece.IsDestroyed)
            {
                piece.SetActive(true);
            }
        }
        _broken = true;
        if (_breakableWall.GetComponent<MeshFilter>()?.Mesh is not { VertexCount: > 0 } && _breakableWall.GetComponent<Fracture>() is { } fracture
            && float.IsFinite(impactPoint.X) && float.IsFinite(impactPoint.Y) && float.IsFinite(impactPoint.Z))
        {
            fracture.Break(impactPoint);
        }
    }

    /// <summary>Lays out the pieces for a face of <paramref name="xSize"/> × <paramref name="ySize"/> metres and merges them into the breakable wall.</summary>
    public void CalculateCrack(float xSize, float ySize)
    {
        int cols = Math.Max(MinimumCells, (int)Math.Round(xSize / _blockSize, MidpointRounding.ToEven));
        int rows = Math.Max(MinimumCells, (int)Math.Round(ySize / _blockSize, MidpointRounding.ToEven));
        float cellW = xSize / cols;
        float cellH = ySize / rows;
        var wall = _referenceWall ?? Transform;
        var rot = wall.Rotation;
        var p = wall.Position;
        var r = wall.Right;
        var u = wall.Up;
        var origin = p - r * (cellW * (cols / 2f - 0.5f)) - u * (cellH * (rows / 2f - 0.5f));
        var r0 = rot;
        var r90 = rot * Rotation.Euler(0f, 0f, 90f);
        var r180 = rot * Rotation.Euler(0f, 0f, 180f);
        var r270 = rot * Rotation.Euler(0f, 0f, 270f);
        var s1 = new Vector3(cellW, cellH, 1f);
        var s2 = new Vector3(cellH, cellW, 1f);

        void Place(List<Template> list, int i, int j, Quaternion orientation, Vector3 scale)
        {
            if (list.Count == 0)
            {
                return;
            }
            var template = list[Rng.Range(0, list.Count)];
            var piece = TakePiece(template, origin + r * (cellW * i) + u * (cellH * j), orientation);
            piece.Transform.LocalScale = scale;
            _allElements[new Vector2(i, j)] = piece;
        }

        if (_lowerRow)
        {
            Place(_prefabCorner, 0, 0, r0, s1);
            for (int i = 1; i <= cols - 2; i++)
            {
                Place(_prefabBorder, i, 0, r0, s1);
            }
            Place(_prefabCorner, cols - 1, 0, r90, s2);
        }
        else
        {
            Place(_prefabBorder, 0, 0, r270, s2);
            for (int i = 1; i <= cols - 2; i++)
            {
                Place(_prefabMiddle, i, 0, r0, s1);
            }
            Place(_prefabBorder, cols - 1, 0, r90, s2);
        }
        for (int j = 1; j <= rows - 2; j++)
        {
            Place(_prefabBorder, 0, j, r270, s2);
            for (int i = 1; i <= cols - 2; i++)
            {
                Place(_prefabMiddle, i, j, r0, s1);
            }
            Place(_prefabBorder, cols - 1, j, r90, s2);
        }
        Place(_prefabCorner, 0, rows - 1, r270, s2);
        for (int i = 1; i <= cols - 2; i++)
        {
            Place(_prefabBorder, i, rows - 1, r180, s1);
        }
        Place(_prefabCorner, cols - 1, rows - 1, r180, s1);

        var filters = _filters;
        var renderers = _renderers;
        var markers = _markers;
        filters.Clear();
        renderers.Clear();
        foreach (var piece in _allElements.Values)
        {
            markers.Clear();
            piece.GetComponentsInChildren(markers, includeInactive: true);
            foreach (var marker in markers)
            {
                if (marker.GetComponent<MeshFilter>() is { } filter)
                {
                    filters.Add(filter);
                }
                if (marker.GetComponent<MeshRenderer>() is { } renderer)
                {
                    renderers.Add(renderer);
                }
            }
            if (_delayEnabling)
            {
                piece.SetActive(false);
            }
            else
            {
                piece.SetActive(true);
                if (_parentVisuals is not null && _parentVisuals.ActiveInHierarchy)
                {
                    _parentVisuals.SetActive(false);
                }
            }
        }

        if (_breakableFracturePrefab is null)
        {
            Log.Error("[ModularWall] No breakable wall template: the pieces are built but nothing can break.");
            return;
        }
        _breakableWall = Instantiate(_breakableFracturePrefab, p, Quaternion.Identity);
        // instances are named like the template plus "(Clone)": the fragments' container is found by that name
        _breakableWall.Name = _breakableFracturePrefab.Name + "(Clone)";
        if (_breakableWall.GetComponent<MergeMeshes>() is { } merge)
        {
            merge.RunMerging(_breakableWall.Transform, filters, renderers.Count > 0 ? renderers[0] : null);
        }
        // the merged parts go at the frame's end: hold none of them
        filters.Clear();
        renderers.Clear();
        markers.Clear();
        _rb = _breakableWall.GetComponent<Rigidbody>();
        if (_delayEnabling)
        {
            if (_rb is not null)
            {
                _rb.IsKinematic = true;
                _rb.UseGravity = false;
            }
            _breakableWall.SetActive(false);
        }
        else
        {
            if (_rb is not null)
            {
                _rb.IsKinematic = false;
                _rb.UseGravity = true;
                _rb.WakeUp();
            }
            _breakableWall.SetActive(true);
        }
    }

    /// <summary>
    /// Makes pieces ahead, hidden, for a build in a later frame: for each of the templates, as many as a wall of
    /// <paramref name="width"/> × <paramref name="height"/> metres is likely to take of it, so the build (in the
    /// frame of a throw) moves pieces into place instead of making them. A build that runs out makes the rest.
    /// </summary>
    public void PreparePieces(float width, float height)
    {
        int cols = Math.Max(MinimumCells, (int)MathF.Ceiling(width / _blockSize));
        int rows = Math.Max(MinimumCells, (int)MathF.Ceiling(height / _blockSize));
        // the kinds' cells of such a wall, shared among their looks, with room for a run of one look
        int borders = 2 * (cols - 2) + 2 * (rows - 2);
        int middles = (cols - 2) * (rows - 2);
        Stock(_prefabCorner, 4);
        Stock(_prefabBorder, borders + (_lowerRow ? 0 : cols));
        Stock(_prefabMiddle, middles + (_lowerRow ? 0 : cols));

        void Stock(List<Template> templates, int cells)
        {
            if (templates.Count == 0)
            {
                return;
            }
            int each = Math.Min(cells, cells * 3 / (2 * templates.Count) + 2);
            _pieceHolder ??= CreatePieceHolder();
            foreach (var template in templates)
            {
                if (!_pieceStock.TryGetValue(template, out var stack))
                {
                    _pieceStock[template] = stack = new Stack<SceneObject>(each);
                }
                while (stack.Count < each)
                {
                    stack.Push(Instantiate(template, null, null, _pieceHolder.Transform));
                }
            }
        }
    }

    private SceneObject CreatePieceHolder()
    {
        var holder = Scene.CreateObject("Wall Piece Stock");
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A piece of <paramref name="template"/> under this builder at the pose: one made ahead, else a new one.</summary>
    private SceneObject TakePiece(Template template, Vector3 position, Quaternion rotation)
    {
        if (_pieceStock.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var piece = stack.Pop();
                if (piece.IsDestroyed)
                {
                    continue;
                }
                piece.Transform.SetParent(Transform, false);
                piece.Transform.SetPositionAndRotation(position, rotation);
                return piece;
            }
        }
        return Instantiate(template, position, rotation, Transform);
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        var children = new List<SceneObject>(Transform.ChildCount);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            children.Add(Transform.GetChild(i).SceneObject);
        }
        foreach (var child in children)
        {
            if (!child.IsDestroyed)
            {
                Scene.DestroyImmediate(child);
            }
        }
        _allElements.Clear();
        if (_parentVisuals is not null && !_parentVisuals.IsDestroyed)
        {
            _parentVisuals.SetActive(true);
        }
        foreach (var frame in _framesOnWall)
        {
            if (!frame.IsDestroyed)
            {
                frame.SetActive(true);
            }
        }
    }

    /// <summary>Notes the door and window frames whose centre lies on the face, within its outline and a few centimetres of its plane.</summary>
    private void FindFramesOn(Transform face, Vector3 size)
    {
        const float PlaneReach = 0.05f;
        _framesOnWall.Clear();
        foreach (var anchor in Scene.FindObjectsOfType<PlayspaceAnchor>())
        {
            if (!anchor.IsOfClass(PlayspaceClass.Label.DoorFrame) && !anchor.IsOfClass(PlayspaceClass.Label.WindowFrame))
            {
                continue;
            }
            var offset = anchor.Transform.Position - face.Position;
            if (MathF.Abs(Vector3.Dot(offset, face.Forward)) <= PlaneReach
                && MathF.Abs(Vector3.Dot(offset, face.Right)) <= size.X / 2f
                && MathF.Abs(Vector3.Dot(offset, face.Up)) <= size.Y / 2f)
            {
                _framesOnWall.Add(anchor.SceneObject);
            }
        }
    }

    private static string AnchorName(Transform? face)
        => face is null ? "(no face)" : face.Parent is { } anchor ? anchor.SceneObject.Name : face.SceneObject.Name;
}
