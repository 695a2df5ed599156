using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Engine.Fracture;

/// <summary>
/// Breaks its object once into convex fragments when a body on <see cref="Layers"/> touches it. The object needs a
/// <see cref="MeshFilter"/>, a <see cref="Renderer"/> and, to be touched, a collider on a <see cref="Rigidbody"/>.
/// </summary>
/// <remarks>
/// <para>Any contact counts, whatever its impulse (a kinematic body brings none); contacts with static geometry
/// never do. The fragments are the Voronoi cells of random seeds inside the mesh's bounding box (the object's
/// slab), drawn from <see cref="Seed"/> or else from the engine's generator, with <see cref="DenseShare"/> of them
/// within <see cref="DenseRadius"/> of the impact, so pieces there are smaller. Together they fill the slab.</para>
/// <para>Every fragment has its own mesh (faces on the object's surface keep its look, cut faces get
/// <see cref="InsideColor"/>), the object's shared material (one property change shows on all of them), a convex
/// <see cref="MeshCollider"/> and a <see cref="Rigidbody"/> with the object's mass shared by volume and the
/// object's velocity at its centre. They live under a new root object named after the object plus "Fragments",
/// at the object's pose; the object is deactivated, not destroyed.</para>
/// <para><see cref="OnFracture"/> runs before the fragments exist and <see cref="OnCompleted"/> once they do. A
/// mesh without volume (fewer than four points, or a flat box) breaks into nothing: one warning, an empty
/// container, the object deactivated, both events. Main thread only.</para>
/// </remarks>
public sealed class Fracture : Component
{
    private bool _fractured;
    private SceneObject? _fragments;

    /// <summary>Layer mask of the bodies whose touch breaks the object; every layer by default.</summary>
    public int Layers { get; set; } = Physics.Physics.AllLayers;

    /// <summary>Number of seeds, so at most that many fragments (32 by default, at least 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Below 1.</exception>
    public int FragmentCount
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            field = value;
        }
    } = 32;

    /// <summary>Radius in metres (object space) around the impact where seeds gather; 0.5 by default.</summary>
    public float DenseRadius { get; set; } = 0.5f;

    /// <summary>Share of the seeds, 0 to 1, placed within <see cref="DenseRadius"/> of the impact; 0.5 by default.</summary>
    public float DenseShare { get; set; } = 0.5f;

    /// <summary>Vertex colour of the cut faces (multiplied by the material's colour).</summary>
    public Color InsideColor { get; set; } = new(0.55f, 0.5f, 0.45f);

    /// <summary>Seed of the fragment layout; null draws one from the engine's generator at the break.</summary>
    public int? Seed { get; set; }

    /// <summary>Runs at the break, before the fragments exist: the instigating collider, the object and the impact point.</summary>
    public BoundEvent<FractureImpact> OnFracture { get; } = new();

    /// <summary>Runs once the fragments exist and the object is deactivated.</summary>
    public BoundEvent OnCompleted { get; } = new();

    /// <summary>True once the object has broken.</summary>
    public bool IsFractured => _fractured;

    /// <summary>The container of the fragments, once broken.</summary>
    public SceneObject? Fragments => _fragments;

    /// <summary>How many fragments the break made (0 before it, and for a mesh without volume).</summary>
    public int FragmentsMade { get; private set; }

    /// <summary>
    /// The corners of the convex solid <paramref name="mesh"/> fills (its bounding box cut by every triangle plane
    /// with the whole mesh behind it): what the object breaks into, and a small point set for its convex collider.
    /// </summary>
    /// <returns>The corners in the mesh's space; empty for a mesh without volume.</returns>
    public static Vector3[] SolidCorners(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (SolidOf(mesh) is not { } solid)
        {
            return Array.Empty<Vector3>();
        }
        var corners = solid.Corners().ToArray();
        solid.Release();
        return corners;
    }

    /// <summary>
    /// Makes this thread ready to break objects into up to <paramref name="fragmentCount"/> pieces with little
    /// allocation: the working lists a break cuts its cells with are made now (at a scene's build, say) instead of in
    /// the frame of the break. Nothing else changes; a break works the same without it.
    /// </summary>
    public static void Prepare(int fragmentCount = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fragmentCount, 1);
        // about two dozen faces per cell at their busiest, each with a handful of corners, plus the cells being cut
        ConvexCell.Prepare(fragmentCount * 24 + 64, 24, fragmentCount + 2);
    }

    /// <summary>
    /// Makes <paramref name="count"/> fragment objects ahead in <paramref name="scene"/> (its <see cref="FragmentStock"/>),
    /// so a later break there makes no objects or components in its frame; the fragments look and act as ever.
    /// </summary>
    public static void PrepareFragments(Scene scene, int count)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        scene.GetSystem<FragmentStock>().Fill(count);
    }

    /// <summary>Breaks the object now at the world point <paramref name="impactPoint"/>; does nothing once broken.</summary>
    /// <exception cref="ArgumentException"><paramref name="impactPoint"/> is not finite.</exception>
    public void Break(Vector3 impactPoint, Collider? instigator = null)
    {
        if (!float.IsFinite(impactPoint.X) || !float.IsFinite(impactPoint.Y) || !float.IsFinite(impactPoint.Z))
        {
            throw new ArgumentException("The impact point must be finite.", nameof(impactPoint));
        }
        if (_fractured || IsDestroyed)
        {
            return;
        }
        _fractured = true;
        var obj = SceneObject;
        OnFracture.Invoke(new FractureImpact(instigator, obj, impactPoint));

        var container = Scene.CreateObject(obj.Name + "Fragments");
        container.SetActive(false);
        container.Layer = obj.Layer;
        container.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        var solid = SolidOf(mesh);
        if (solid is not null)
        {
            BuildFragments(container, mesh!, solid, impactPoint);
        }
        else
        {
            Log.Warning($"[Fracture] '{obj.Name}' has no solid mesh to break (fewer than four points or a flat slab); it is hidden without fragments.");
        }
        _fragments = container;
        FragmentsMade = container.Transform.ChildCount;
        container.SetActive(true);
        obj.SetActive(false);
        OnCompleted.Invoke();
    }

    /// <inheritdoc />
    protected internal override void OnContactBegin(Collision collision)
    {
        // static geometry never breaks the object, and a touch with no impulse (a kinematic body) still does
        if (_fractured || collision.Rigidbody is null || collision.Collider is not { } other)
        {
            return;
        }
        if ((Layers & (1 << other.SceneObject.Layer)) == 0)
        {
            return;
        }
        // the impact is on this object's surface: the contact point lies on the other collider's, a separation away
        var point = other.ClosestPoint(Transform.Position);
        if (collision.ContactCount > 0)
        {
            var contact = collision.GetContact(0);
            point = contact.Point + contact.Normal * contact.Separation;
        }
        Break(point, other);
    }

    /// <summary>The convex solid the mesh fills in object space, or null when it has no volume.</summary>
    private static ConvexCell? SolidOf(Mesh? mesh)
    {
        if (mesh is null || mesh.VertexCount < 4)
        {
            return null;
        }
        mesh.RecalculateBounds();
        var bounds = mesh.Bounds;
        var solid = SlabShape.Of(mesh.Vertices, mesh.Triangles, bounds.Min, bounds.Max);
        // a flat slab (a quad, or a box of no depth) holds nothing to break, whichever way it is turned
        float span = MathF.Max(bounds.Size.Length(), 1e-3f);
        if (!solid.IsEmpty && solid.Volume() > 1e-6f * span * span * span)
        {
            return solid;
        }
        solid.Release();
        return null;
    }

    private void BuildFragments(SceneObject container, Mesh mesh, ConvexCell solid, Vector3 impactPoint)
    {
        var bounds = mesh.Bounds;
        var scale = Transform.LossyScale;
        var localImpact = Transform.InverseTransformPoint(impactPoint);
        var random = new RandomStream(Seed ?? (int)Rng.NextUInt());
        float denseRadius = DenseRadius / MathF.Max(MathF.Max(scale.X, scale.Y), scale.Z);
        var seeds = VoronoiCells.Seeds(solid, bounds.Min, bounds.Max, localImpact, FragmentCount, denseRadius, DenseShare, random);
        var cells = VoronoiCells.Cells(solid, seeds);

        var material = GetComponent<Renderer>()?.SharedMaterial;
        var body = GetComponent<Rigidbody>();
        float solidVolume = solid.Volume();
        float totalMass = body?.Mass ?? solidVolume * scale.X * scale.Y * scale.Z;
        var outside = SurfaceColor(mesh);
        var stock = Scene.FindSystem<FragmentStock>();
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var centre = cell.Centroid();
            var made = stock?.Take();
            var fragment = made?.Object ?? Scene.CreateObject(FragmentName(i), container.Transform);
            if (made is not null)
            {
                fragment.Name = FragmentName(i);
                fragment.Transform.SetParent(container.Transform, false);
            }
            fragment.Layer = container.Layer;
            fragment.Transform.LocalPosition = centre * scale;
            var fragmentMesh = FragmentMesh(cell, centre, scale, outside, InsideColor, FragmentMeshName(mesh.Name, i), made?.Mesh, out int vertexCount, out int indexCount);
            (made?.Filter ?? fragment.AddComponent<MeshFilter>()).Mesh = fragmentMesh;
            (made?.Renderer ?? fragment.AddComponent<MeshRenderer>()).SharedMaterial = material;
            // the fragment is built about its centre of volume: that is its centre of mass, no need to work it out
            var fragmentBody = made?.Body ?? new Rigidbody();
            fragmentBody.Mass = MathF.Max(totalMass * cell.Volume() / solidVolume, 1e-4f);
            fragmentBody.CenterOfMass = Vector3.Zero;
            if (body is not null)
            {
                fragmentBody.Velocity = body.GetPointVelocity(Transform.TransformPoint(centre));
                fragmentBody.AngularVelocity = body.AngularVelocity;
            }
            if (made is null)
            {
                fragment.AddComponent(fragmentBody);
            }
            var collider = made?.Collider ?? new MeshCollider { Convex = true };
            // the fragment's own closed convex faces make its collider's hull
            collider.SetMesh(fragmentMesh.Vertices.AsSpan(0, vertexCount), fragmentMesh.Triangles.AsSpan(0, indexCount));
            if (made is null)
            {
                fragment.AddComponent(collider);
            }
        }
        // the cells' corner lists serve the next break
        foreach (var cell in cells)
        {
            cell.Release();
        }
        solid.Release();
    }

    private static readonly string[] s_fragmentNames = Enumerable.Range(0, 64).Select(i => $"Fragment {i}").ToArray();

    private static string FragmentName(int i) => i < s_fragmentNames.Length ? s_fragmentNames[i] : $"Fragment {i}";

    // the fragment meshes' names of the last object broken on this thread: a scene breaks walls of one name
    [ThreadStatic]
    private static string? t_meshNamesOf;

    [ThreadStatic]
    private static string[]? t_meshNames;

    private static string FragmentMeshName(string meshName, int i)
    {
        if (t_meshNames is null || t_meshNamesOf != meshName)
        {
            t_meshNamesOf = meshName;
            t_meshNames = new string[s_fragmentNames.Length];
        }
        if (i >= t_meshNames.Length)
        {
            return $"{meshName} Fragment {i}";
        }
        return t_meshNames[i] ??= $"{meshName} Fragment {i}";
    }

    /// <summary>The colour the object's surface shows: its mean vertex colour, or white when it has none.</summary>
    private static Color SurfaceColor(Mesh mesh)
    {
        var colors = mesh.Colors;
        if (colors.Length == 0)
        {
            return Color.White;
        }
        Vector4 sum = Vector4.Zero;
        foreach (var c in colors)
        {
            sum += c.ToVector4();
        }
        return Color.FromVector4(sum / colors.Length);
    }

    /// <summary>
    /// The cell's mesh about <paramref name="centre"/>: in <paramref name="room"/>'s arrays when they hold it (the
    /// tail left at the centre, as empty triangles), else in new ones.
    /// </summary>
    private static Mesh FragmentMesh(ConvexCell cell, Vector3 centre, Vector3 scale, Color outside, Color inside, string name, Mesh? room, out int vertexCount, out int indexCount)
    {
        vertexCount = 0;
        indexCount = 0;
        foreach (var face in cell.Faces)
        {
            vertexCount += face.Points.Count;
            indexCount += (face.Points.Count - 2) * 3;
        }
        bool fits = room is not null && room.Vertices.Length >= vertexCount && room.Normals.Length == room.Vertices.Length
            && room.Colors.Length == room.Vertices.Length && room.Triangles.Length >= indexCount;
        var vertices = fits ? room!.Vertices : new Vector3[vertexCount];
        var normals = fits ? room!.Normals : new Vector3[vertexCount];
        var colors = fits ? room!.Colors : new Color[vertexCount];
        var triangles = fits ? room!.Triangles : new int[indexCount];
        int v = 0, t = 0;
        var inverseScale = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z);
        foreach (var face in cell.Faces)
        {
            var pts = face.Points;
            var normal = Vectors.SafeNormalize(face.Normal * inverseScale);
            var colour = face.IsCut ? inside : outside;
            int first = v;
            foreach (var p in pts)
            {
                vertices[v] = (p - centre) * scale;
                normals[v] = normal;
                colors[v] = colour;
                v++;
            }
            // faces are stored wound either way: wind the fan so each triangle faces along the outward normal
            var turn = Vector3.Zero;
            for (int k = 1; k + 1 < pts.Count; k++)
            {
                turn += Vector3.Cross(pts[k] - pts[0], pts[k + 1] - pts[0]);
            }
            bool reverse = Vector3.Dot(turn, face.Normal) < 0f;
            for (int k = 1; k + 1 < pts.Count; k++)
            {
                triangles[t++] = first;
                triangles[t++] = first + (reverse ? k + 1 : k);
                triangles[t++] = first + (reverse ? k : k + 1);
            }
        }
        if (!fits)
        {
            var result = new Mesh(name);
            result.Set(vertices, triangles, normals, null, colors);
            return result;
        }
        // the centre lies inside the cell: the unused tail changes neither its bounds nor its look
        vertices.AsSpan(v).Clear();
        normals.AsSpan(v).Fill(Vector3.UnitY);
        colors.AsSpan(v).Fill(outside);
        triangles.AsSpan(t).Clear();
        room!.Name = name;
        room.RecalculateBounds();
        room.MarkModified();
        return room;
    }
}
