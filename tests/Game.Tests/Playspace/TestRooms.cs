/*
 * Builds the room records that the playspace tests share. Outline turns a list of corners into
 * floor, ceiling and wall records through Plane, and Box makes records for solid objects. Map
 * wraps such records into a room map, while Geometry turns those with a given label into anchor
 * geometry.
 */
using System.Numerics;
using Playspace;
using static Playspace.PlayspaceAnchor;
using static Playspace.PlayspaceLoader;

namespace RoomBoxer.Game.Tests.Playspace;

/// <summary>Small room maps built from corner lists, laid out like the built-in rooms: planes face into the room.</summary>
internal static class TestRooms
{
    /// <summary>
    /// Walls are centred at half this height and the ceiling lies at all of it, so the two always
    /// meet.
    /// </summary>
    public const float Height = 2.5f;

    /// <summary>
    /// A positive angle turns +Z towards +X, which matches the Atan2(nx, nz) used for the walls.
    /// </summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    public static SerializedPlayspaceAnchor Plane(string name, PlayspaceClass.Label label, Vector3 position, Quaternion rotation, float width, float height)
        => new(name, true, [label], position, rotation, new Vector3(width, height, 1f));

    public static SerializedPlayspaceAnchor Box(string name, PlayspaceClass.Label label, Vector3 center, float yawDegrees, Vector3 size)
        => new(name, false, [label], center, Yaw(yawDegrees), size);

    /// <summary>Floor, ceiling and one wall per outline edge (corners as (x, z), counter-clockwise seen from above with z up).</summary>
    public static List<SerializedPlayspaceAnchor> Outline(params (float x, float z)[] corners)
    {
        // Floor and ceiling cover the bounding rectangle of the corners, even if the outline is
        // not a rectangle. An empty corner list throws here.
        float minX = corners.Min(c => c.x), maxX = corners.Max(c => c.x), minZ = corners.Min(c => c.z), maxZ = corners.Max(c => c.z);
        var center = new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f);
        var anchors = new List<SerializedPlayspaceAnchor>
        {
            Plane("Floor", PlayspaceClass.Label.Floor, center, Pitch(-90f), maxX - minX, maxZ - minZ),
            Plane("Ceiling", PlayspaceClass.Label.Ceiling, center + new Vector3(0f, Height, 0f), Pitch(90f), maxX - minX, maxZ - minZ),
        };
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            // The remainder joins the last corner to the first. Neighbouring corners must differ,
            // or the length is 0 and the normal becomes NaN.
            var b = corners[(i + 1) % corners.Length];
            float dx = b.x - a.x, dz = b.z - a.z, length = MathF.Sqrt(dx * dx + dz * dz);
            // inward normal of a counter-clockwise outline is the left perpendicular
            float nx = -dz / length, nz = dx / length;
            // The edge from (-2, -1.5) to (2, -1.5) has the normal (0, 1) and yaw 0, facing +Z.
            // The next edge, to (2, 1.5), has the normal (-1, 0) and yaw −90, facing −X.
            float yaw = MathF.Atan2(nx, nz) * 180f / MathF.PI;
            anchors.Add(Plane($"Wall {i + 1}", PlayspaceClass.Label.Wall, new Vector3((a.x + b.x) / 2f, Height / 2f, (a.z + b.z) / 2f), Yaw(yaw), length, Height));
        }
        return anchors;
    }

    public static SerializedRoomMap Map(List<SerializedPlayspaceAnchor> anchors)
        => new(anchors, new Vector3(0f, 1.6f, 0f), Vector3.UnitZ);

    /// <summary>
    /// Keeps the order of the records, so the walls of an outline come back in corner order. A
    /// record with several labels is found under each of them.
    /// </summary>
    public static List<AnchorGeometry> Geometry(IEnumerable<SerializedPlayspaceAnchor> records, PlayspaceClass.Label label)
        => records.Where(r => r.classes.Contains(label)).Select(AnchorGeometry.FromRecord).ToList();
}
