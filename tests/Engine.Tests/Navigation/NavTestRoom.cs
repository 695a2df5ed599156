using System.Numerics;
using RoomBoxer.Engine.Navigation;

namespace RoomBoxer.Engine.Tests.Navigation;

/// <summary>A walled room with boxes on its floor, and the footprints to check paths against.</summary>
internal sealed class NavTestRoom
{
    public const float WallHeight = 2.5f;
    public const float WallThickness = 0.1f;

    private readonly List<(Vector3 Center, Vector3 Size, float Yaw)> _boxes = new();

    public NavTestRoom(float width = 10f, float depth = 10f)
    {
        Width = width;
        Depth = depth;
    }

    public float Width { get; }
    public float Depth { get; }
    public IReadOnlyList<(Vector3 Center, Vector3 Size, float Yaw)> Boxes => _boxes;

    /// <summary>A box standing on the floor: footprint centre (x, z), size, yaw in degrees.</summary>
    public NavTestRoom WithBox(float x, float z, float sizeX, float height, float sizeZ, float yaw = 0f)
    {
        _boxes.Add((new Vector3(x, height * 0.5f, z), new Vector3(sizeX, height, sizeZ), yaw));
        return this;
    }

    public NavTestRoom WithoutBox(int index)
    {
        _boxes.RemoveAt(index);
        return this;
    }

    /// <summary>The living room used across the tests: a couch, a table, shelves and a few rotated pieces.</summary>
    public static NavTestRoom Furnished() => new NavTestRoom()
        .WithBox(2.0f, 2.5f, 2.0f, 0.8f, 0.9f)          // couch
        .WithBox(5.0f, 5.0f, 1.2f, 0.75f, 0.8f, 30f)     // table, turned
        .WithBox(8.5f, 2.0f, 0.6f, 1.8f, 2.0f)           // shelves
        .WithBox(7.5f, 7.5f, 1.0f, 0.5f, 1.0f, 45f)      // ottoman, diagonal
        .WithBox(2.5f, 7.5f, 1.6f, 1.0f, 0.6f, -20f)     // sideboard
        .WithBox(5.0f, 9.3f, 1.4f, 0.9f, 0.5f);          // desk against the far wall

    public NavMeshGeometry Geometry()
    {
        var g = new NavMeshGeometry();
        // floor: an up-facing quad (0,0)-(W,D)
        g.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, Depth), new Vector3(Width, 0, Depth), new Vector3(Width, 0, 0));
        // ceiling: a down-facing quad
        g.AddQuad(new Vector3(0, WallHeight, 0), new Vector3(Width, WallHeight, 0), new Vector3(Width, WallHeight, Depth), new Vector3(0, WallHeight, Depth));
        float t = WallThickness;
        g.AddBox(new Vector3(-t, 0, -t), new Vector3(0, WallHeight, Depth + t));
        g.AddBox(new Vector3(Width, 0, -t), new Vector3(Width + t, WallHeight, Depth + t));
        g.AddBox(new Vector3(-t, 0, -t), new Vector3(Width + t, WallHeight, 0));
        g.AddBox(new Vector3(-t, 0, Depth), new Vector3(Width + t, WallHeight, Depth + t));
        foreach (var (center, size, yaw) in _boxes)
        {
            g.AddBox(Vector3.Zero, size, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center));
        }
        return g;
    }

    public NavMeshData Build(NavMeshBuildSettings? settings = null) => NavMeshBuilder.Build(Geometry(), settings ?? new NavMeshBuildSettings());

    /// <summary>Horizontal distance from p to the nearest box footprint or wall face (negative inside).</summary>
    public float ClearanceAt(Vector3 p)
    {
        float best = MathF.Min(MathF.Min(p.X, Width - p.X), MathF.Min(p.Z, Depth - p.Z));
        foreach (var (center, size, yaw) in _boxes)
        {
            // into the box's own frame: undo the yaw about its centre
            float a = -yaw * MathF.PI / 180f;
            var local = Vector3.Transform(new Vector3(p.X - center.X, 0, p.Z - center.Z), Matrix4x4.CreateRotationY(a));
            float dx = MathF.Abs(local.X) - size.X * 0.5f;
            float dz = MathF.Abs(local.Z) - size.Z * 0.5f;
            float outside = new Vector2(MathF.Max(dx, 0), MathF.Max(dz, 0)).Length();
            float inside = MathF.Min(MathF.Max(dx, dz), 0);
            best = MathF.Min(best, outside + inside);
        }
        return best;
    }

    /// <summary>The smallest clearance met walking the path's segments in 1 cm steps.</summary>
    public float MinClearanceAlong(NavPath path)
    {
        float min = float.PositiveInfinity;
        var corners = path.Corners;
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.01f));
            for (int k = 0; k <= steps; k++)
            {
                min = MathF.Min(min, ClearanceAt(Vector3.Lerp(a, b, k / (float)steps)));
            }
        }
        return min;
    }
}
