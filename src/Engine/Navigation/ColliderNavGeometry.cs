using System.Numerics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// The world triangles of physics colliders for navigation builds: boxes, spheres, capsules and meshes.
/// </summary>
/// <remarks>Triggers are not solid and give nothing. Scale is the object's: boxes and meshes take the full transform,
/// spheres and capsules grow with the largest scale across them, as the simulation does.</remarks>
internal static class ColliderNavGeometry
{
    /// <summary>Adds the collider's shape; false for a collider kind it does not know or a trigger.</summary>
    public static bool Add(Collider collider, NavMeshGeometry geometry)
    {
        if (collider.IsTrigger)
        {
            return false;
        }
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
                geometry.AddBox(box.Center, box.Size, t.LocalToWorldMatrix);
                return true;
            case SphereCollider sphere:
            {
                var s = Abs(t.LossyScale);
                var c = t.TransformPoint(sphere.Center);
                geometry.AddCapsule(c, c, sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                return true;
            }
            case CapsuleCollider capsule:
            {
                var s = Abs(t.LossyScale);
                int d = capsule.Direction;
                float axisScale = d == 0 ? s.X : d == 1 ? s.Y : s.Z;
                float radialScale = d == 0 ? MathF.Max(s.Y, s.Z) : d == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = capsule.Radius * radialScale;
                float half = MathF.Max(0f, capsule.Height * axisScale - 2f * r) * 0.5f;
                var localAxis = d == 0 ? Vector3.UnitX : d == 1 ? Vector3.UnitY : Vector3.UnitZ;
                var axis = t.TransformDirection(localAxis);
                var c = t.TransformPoint(capsule.Center);
                geometry.AddCapsule(c - axis * half, c + axis * half, r);
                return true;
            }
            case MeshCollider mesh:
            {
                var vertices = new Vector3[mesh.Vertices.Count];
                for (int i = 0; i < vertices.Length; i++)
                {
                    vertices[i] = mesh.Vertices[i];
                }
                var indices = new int[mesh.Indices.Count];
                for (int i = 0; i < indices.Length; i++)
                {
                    indices[i] = mesh.Indices[i];
                }
                geometry.AddMesh(vertices, indices, t.LocalToWorldMatrix);
                return true;
            }
            default:
                return false;
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
