using System.Numerics;
using RoomBoxer.Game.Content.Gloves;

namespace RoomBoxer.Game.Tests.Content.Gloves;

public class GloveMeshTests
{
    [Fact]
    public void The_padded_parts_cast_shadows_from_a_closed_outward_facing_coarse_surface_about_as_wide_as_the_part()
    {
        var padded = GloveMesh.PartMeshes.Where(m => m.Name != GloveMesh.Cuff).ToList();
        Assert.Equal(3, padded.Count);
        foreach (var mesh in padded)
        {
            var coarse = mesh.CoarseTriangles;
            Assert.True(coarse.Length > 0 && coarse.Length % 3 == 0, mesh.Name);
            Assert.True(coarse.Length * 3 <= mesh.Triangles.Length, $"{mesh.Name}: {coarse.Length / 3} of {mesh.Triangles.Length / 3} triangles");
            Assert.All(coarse, i => Assert.InRange(i, 0, mesh.VertexCount - 1));

            var centre = mesh.Vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / mesh.VertexCount;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            // every edge is shared by exactly two triangles running it opposite ways: closed and consistently wound
            // (the positions, not the indices, as the equator's ring and the seam's column are doubled)
            var edges = new Dictionary<(Vector3, Vector3), int>();
            static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));
            for (int t = 0; t < coarse.Length; t += 3)
            {
                var (a, b, c) = (mesh.Vertices[coarse[t]], mesh.Vertices[coarse[t + 1]], mesh.Vertices[coarse[t + 2]]);
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0f, $"{mesh.Name}: triangle {t / 3} faces inwards");
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    edges[(Key(p), Key(q))] = edges.GetValueOrDefault((Key(p), Key(q))) + 1;
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            Assert.All(edges, e => Assert.True(e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, mesh.Name));

            mesh.RecalculateBounds();
            // a shadow that shrank would show: the coarse surface spans the part within a few per cent every way
            var span = (max - min) / mesh.Bounds.Size;
            Assert.True(MathF.Min(span.X, MathF.Min(span.Y, span.Z)) > 0.95f, $"{mesh.Name}: spans {span}");
        }
    }
}
