using System.Numerics;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using Side = RoomBoxer.Engine.Rendering.BodyAreas.Side;
using Band = RoomBoxer.Engine.Rendering.BodyAreas.Band;

namespace RoomBoxer.Game.Content.Characters;

/// <summary>
/// The smooth body of a humanoid, made in code from the rig's rest pose: one mesh of lofted tubes (torso into
/// neck and head, two arms ending in fists, two legs, two feet) whose rings blend their weights across the joints,
/// skinned to the rig's bones. Each vertex carries its body area (side and band) in its uv.
/// </summary>
public static class HumanoidSkin
{
    private const int RingSides = 16;

    // the coarse surface (for the shadow) takes every CoarseStep-th side of a ring
    private const int CoarseStep = 2;
    private static readonly Color SkinTone = new(0.94f, 0.80f, 0.70f);
    private static readonly Color Shorts = new(0.22f, 0.24f, 0.32f);
    private static readonly Color Shoes = new(0.16f, 0.16f, 0.18f);

    /// <summary>Puts the skin on <paramref name="rig"/>'s root renderer, drawn with <paramref name="material"/>, and returns the renderer.</summary>
    /// <remarks>Call it while the rig stands in its rest pose: that is the pose the mesh is bound in.</remarks>
    public static SkinnedMeshRenderer Attach(HumanoidRig rig, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var skin = rig.Root.SceneObject.GetComponent<SkinnedMeshRenderer>() ?? rig.Root.SceneObject.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = material ?? new Material(ShaderKind.Lit, "Boxer Skin");
        var (mesh, weights) = Shared(rig);
        var bones = new Transform[HumanoidRig.AllBones.Count];
        foreach (var b in HumanoidRig.AllBones)
        {
            bones[(int)b] = rig[b];
        }
        skin.SetSkin(mesh, weights, bones);
        return skin;
    }

    // bind meshes already made, by proportions and rest pose: every enemy of one build shares one (skinning only
    // reads it; each renderer skins into a mesh of its own), so a new enemy does not loft its body again. The
    // least recently used one goes first, so builds in use stay while odd poses come and go
    private const int SharedLimit = 32;
    private static readonly List<(HumanoidProportions Proportions, Vector3[] Pose, Mesh Mesh, BoneWeight[] Weights)> s_shared = new();

    /// <summary>The bind mesh and weights for <paramref name="rig"/>, shared with every rig of the same proportions standing in the same pose.</summary>
    /// <remarks>The mesh is shared: read it, never change it.</remarks>
    public static (Mesh Mesh, BoneWeight[] Weights) Shared(HumanoidRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var toRoot = Matrix4x4.Invert(rig.Root.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var rest = new Vector3[HumanoidRig.AllBones.Count];
        foreach (var b in HumanoidRig.AllBones)
        {
            rest[(int)b] = Vector3.Transform(rig[b].Position, toRoot);
        }
        lock (s_shared)
        {
            for (int i = s_shared.Count - 1; i >= 0; i--)
            {
                var e = s_shared[i];
                if (ReferenceEquals(e.Proportions, rig.Proportions) && e.Pose.AsSpan().SequenceEqual(rest))
                {
                    s_shared.RemoveAt(i);
                    s_shared.Add(e);
                    return (e.Mesh, e.Weights);
                }
            }
        }
        var built = Build(rig);
        lock (s_shared)
        {
            if (s_shared.Count == SharedLimit)
            {
                s_shared.RemoveAt(0);
            }
            s_shared.Add((rig.Proportions, rest, built.Mesh, built.Weights));
        }
        return built;
    }

    /// <summary>The bind mesh in the rig root's space and a weight per vertex (bone indices are <see cref="HumanBone"/> values).</summary>
    public static (Mesh Mesh, BoneWeight[] Weights) Build(HumanoidRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var toRoot = Matrix4x4.Invert(rig.Root.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        Vector3 At(HumanBone b) => Vector3.Transform(rig[b].Position, toRoot);
        var p = rig.Proportions;
        var builder = new Loft();

        // torso, neck and head: one tube up the spine, its rings elliptical (wide across x, shallower in z)
        var hips = At(HumanBone.Hips);
        var spine = At(HumanBone.Spine);
        var chest = At(HumanBone.Chest);
        var neck = At(HumanBone.Neck);
        var head = At(HumanBone.Head);
        float w = p.TorsoHalfWidth, d = p.TorsoHalfDepth;
        var headCentre = head + new Vector3(0f, p.HeadRadius * 0.8f, 0.01f);
        var torso = new List<Loft.Station>
        {
            new(hips + new Vector3(0f, -0.1f, 0f), w * 0.82f, d * 0.95f, One(HumanBone.Hips)),
            new(hips + new Vector3(0f, -0.02f, 0f), w * 0.98f, d * 1.05f, One(HumanBone.Hips)),
            new(Vector3.Lerp(hips, spine, 0.6f), w * 0.92f, d * 0.98f, Two(HumanBone.Hips, HumanBone.Spine, 0.5f)),
            new(Vector3.Lerp(spine, chest, 0.5f), w * 0.88f, d * 0.95f, Two(HumanBone.Spine, HumanBone.Chest, 0.3f)),
            new(chest + new Vector3(0f, 0.02f, 0f), w * 0.98f, d * 1.05f, Two(HumanBone.Spine, HumanBone.Chest, 0.75f)),
            new(Vector3.Lerp(chest, neck, 0.5f), w * 1.08f, d * 1.08f, One(HumanBone.Chest)),
            new(neck + new Vector3(0f, -0.05f, 0f), w * 1.0f, d * 0.95f, One(HumanBone.Chest)),
            new(neck + new Vector3(0f, -0.015f, 0f), w * 0.55f, d * 0.7f, Two(HumanBone.Chest, HumanBone.Neck, 0.4f)),
            new(neck + new Vector3(0f, 0.02f, 0f), 0.055f, 0.055f, Two(HumanBone.Chest, HumanBone.Neck, 0.8f)),
            new(Vector3.Lerp(neck, head, 0.6f), 0.05f, 0.05f, Two(HumanBone.Neck, HumanBone.Head, 0.5f)),
        };
        // the head: rings over an ellipsoid from under the jaw to the crown
        for (int i = 0; i <= 6; i++)
        {
            float a = (-55f + i * 20f) * MathF.PI / 180f;
            float r = p.HeadRadius * MathF.Cos(a);
            torso.Add(new(headCentre + new Vector3(0f, p.HeadRadius * 1.1f * MathF.Sin(a), 0f), r * 0.9f, r, One(HumanBone.Head)));
        }
        builder.Tube(torso, Vector3.UnitX, Vector3.UnitZ, hips + new Vector3(0f, -0.12f, 0f), headCentre + new Vector3(0f, p.HeadRadius * 1.1f, 0f), limb: false);

        foreach (bool left in new[] { true, false })
        {
            var shoulder = At(left ? HumanBone.LeftShoulder : HumanBone.RightShoulder);
            var upper = At(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm);
            var lower = At(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm);
            var hand = At(left ? HumanBone.LeftHand : HumanBone.RightHand);
            var sh = left ? HumanBone.LeftShoulder : HumanBone.RightShoulder;
            var ua = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var la = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            var hb = left ? HumanBone.LeftHand : HumanBone.RightHand;
            var dir = Vector3.Normalize(hand - upper);
            var fist = hand + dir * p.FistRadius * 0.8f;
            float r = p.ArmRadius;
            var arm = new List<Loft.Station>
            {
                new(Vector3.Lerp(shoulder, upper, 0.35f), r * 1.2f, r * 1.25f, Two(sh, ua, 0.3f)),
                new(upper, r * 1.35f, r * 1.25f, Two(sh, ua, 0.7f)),
                new(Vector3.Lerp(upper, lower, 0.45f), r * 1.15f, r * 1.05f, One(ua)),
                new(Vector3.Lerp(upper, lower, 0.85f), r * 0.95f, r * 0.92f, Two(ua, la, 0.25f)),
                new(lower, r * 0.9f, r * 0.9f, Two(ua, la, 0.5f)),
                new(Vector3.Lerp(lower, hand, 0.3f), r * 0.98f, r * 0.92f, Two(ua, la, 0.85f)),
                new(Vector3.Lerp(lower, hand, 0.85f), r * 0.72f, r * 0.7f, One(la)),
                new(hand, r * 0.68f, r * 0.66f, Two(la, hb, 0.6f)),
            };
            // the fist: a ball at the end of the arm
            for (int i = -2; i <= 3; i++)
            {
                float a = i * 25f * MathF.PI / 180f;
                float fr = p.FistRadius * MathF.Cos(a);
                arm.Add(new(fist + dir * (p.FistRadius * MathF.Sin(a)), fr, fr * 0.95f, One(hb)));
            }
            builder.Tube(arm, Vector3.UnitY, Vector3.UnitZ, Vector3.Lerp(shoulder, upper, 0.1f), fist + dir * p.FistRadius, limb: true);

            var thigh = At(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg);
            var knee = At(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg);
            var ankle = At(left ? HumanBone.LeftFoot : HumanBone.RightFoot);
            var ul = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var ll = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            var ft = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            float lr = p.LegRadius;
            var leg = new List<Loft.Station>
            {
                new(thigh + new Vector3(0f, 0.07f, 0f), lr * 1.25f, lr * 1.3f, Two(HumanBone.Hips, ul, 0.4f)),
                new(thigh, lr * 1.3f, lr * 1.3f, Two(HumanBone.Hips, ul, 0.75f)),
                new(Vector3.Lerp(thigh, knee, 0.45f), lr * 1.12f, lr * 1.12f, One(ul)),
                new(Vector3.Lerp(thigh, knee, 0.85f), lr * 0.86f, lr * 0.9f, Two(ul, ll, 0.25f)),
                new(knee, lr * 0.8f, lr * 0.85f, Two(ul, ll, 0.5f)),
                new(Vector3.Lerp(knee, ankle, 0.25f), lr * 0.86f, lr * 0.9f, Two(ul, ll, 0.85f)),
                new(Vector3.Lerp(knee, ankle, 0.8f), lr * 0.55f, lr * 0.58f, One(ll)),
                new(ankle, lr * 0.5f, lr * 0.55f, Two(ll, ft, 0.5f)),
            };
            builder.Tube(leg, Vector3.UnitX, Vector3.UnitZ, thigh + new Vector3(0f, 0.1f, 0f), ankle - new Vector3(0f, 0.03f, 0f), limb: true);

            // the foot runs forward from the heel; the same block as the rigid body's foot, rounded
            var sole = ankle + new Vector3(0f, -0.015f, 0f);
            var foot = new List<Loft.Station>
            {
                new(sole + new Vector3(0f, 0f, -0.055f), 0.04f, 0.03f, One(ft)),
                new(sole + new Vector3(0f, 0.005f, -0.02f), 0.05f, 0.038f, One(ft)),
                new(sole + new Vector3(0f, 0f, 0.06f), 0.052f, 0.034f, One(ft)),
                new(sole + new Vector3(0f, -0.008f, 0.14f), 0.05f, 0.026f, One(ft)),
                new(sole + new Vector3(0f, -0.012f, 0.17f), 0.035f, 0.018f, One(ft)),
            };
            builder.Tube(foot, Vector3.UnitX, Vector3.UnitY, sole + new Vector3(0f, 0f, -0.07f), sole + new Vector3(0f, -0.014f, 0.18f), limb: true);
        }
        return builder.Finish(p.HipHeight);
    }

    private static BoneWeight One(HumanBone b) => BoneWeight.Single((int)b);

    private static BoneWeight Two(HumanBone a, HumanBone b, float towardsB) => BoneWeight.Blend((int)a, (int)b, towardsB);

    /// <summary>Joins rings into closed tubes, each end closed by a fan to a pole, all in one mesh.</summary>
    private sealed class Loft
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<BoneWeight> _weights = new();
        private readonly List<bool> _limb = new();
        private readonly List<int> _triangles = new();
        private readonly List<int> _coarse = new();

        public readonly record struct Station(Vector3 Centre, float RadiusA, float RadiusB, BoneWeight Weight);

        /// <summary>
        /// A tube through <paramref name="stations"/>: ring radius A along <paramref name="a"/>, B along <paramref name="b"/>,
        /// closed at two poles; a limb's vertices belong to no highlight band.
        /// </summary>
        public void Tube(IReadOnlyList<Station> stations, Vector3 a, Vector3 b, Vector3 startPole, Vector3 endPole, bool limb)
        {
            // the triangles below face out when the ring (a → b → −a → −b) turns clockwise seen along the tube; flip them otherwise
            var axis = stations[^1].Centre - stations[0].Centre;
            bool flip = Vector3.Dot(Vector3.Cross(a, b), axis) > 0f;
            int first = _vertices.Count;
            foreach (var s in stations)
            {
                for (int k = 0; k < RingSides; k++)
                {
                    float t = k * 2f * MathF.PI / RingSides;
                    Add(s.Centre + a * (MathF.Cos(t) * s.RadiusA) + b * (MathF.Sin(t) * s.RadiusB), s.Weight, limb);
                }
            }
            int start = Add(startPole, stations[0].Weight, limb);
            int end = Add(endPole, stations[^1].Weight, limb);
            for (int r = 0; r + 1 < stations.Count; r++)
            {
                for (int k = 0; k < RingSides; k++)
                {
                    int k1 = (k + 1) % RingSides;
                    int i0 = first + r * RingSides + k, i1 = first + r * RingSides + k1;
                    int j0 = i0 + RingSides, j1 = i1 + RingSides;
                    Triangle(i0, j0, j1, flip);
                    Triangle(i0, j1, i1, flip);
                }
            }
            int last = first + (stations.Count - 1) * RingSides;
            for (int k = 0; k < RingSides; k++)
            {
                int k1 = (k + 1) % RingSides;
                Triangle(start, first + k, first + k1, flip);
                Triangle(end, last + k1, last + k, flip);
            }

            // the coarse tube for the shadow: every other side of every other ring (and the last), over the same vertices
            var rings = new List<int>();
            for (int r = 0; r < stations.Count; r += 2)
            {
                rings.Add(r);
            }
            if (rings[^1] != stations.Count - 1)
            {
                rings.Add(stations.Count - 1);
            }
            for (int r = 0; r + 1 < rings.Count; r++)
            {
                for (int k = 0; k < RingSides; k += CoarseStep)
                {
                    int k1 = (k + CoarseStep) % RingSides;
                    int i0 = first + rings[r] * RingSides + k, i1 = first + rings[r] * RingSides + k1;
                    int j0 = first + rings[r + 1] * RingSides + k, j1 = first + rings[r + 1] * RingSides + k1;
                    Triangle(_coarse, i0, j0, j1, flip);
                    Triangle(_coarse, i0, j1, i1, flip);
                }
            }
            for (int k = 0; k < RingSides; k += CoarseStep)
            {
                int k1 = (k + CoarseStep) % RingSides;
                Triangle(_coarse, start, first + k, first + k1, flip);
                Triangle(_coarse, end, last + k1, last + k, flip);
            }
        }

        public (Mesh, BoneWeight[]) Finish(float hipHeight)
        {
            // areas as the body-highlight shader reads them: the height bands of a 1.8 m body, the sides a column each
            float bodyHeight = 1.8f * hipHeight / 0.95f;
            var uv = new Vector2[_vertices.Count];
            for (int i = 0; i < uv.Length; i++)
            {
                var v = _vertices[i];
                float h = v.Y / bodyHeight;
                var band = _limb[i] ? Band.Limbs : h >= 0.80f ? Band.Head : h >= 0.62f ? Band.Torso : h >= 0.45f ? Band.Belly : Band.Limbs;
                var side = v.X < -0.09f ? Side.Left : v.X > 0.09f ? Side.Right : Side.Centre;
                uv[i] = BodyAreas.Paint(side, band);
            }
            // painted in the vertex colours (times the material's colour): skin, dark shorts over the hips and thighs, shoes
            var colours = new Color[_vertices.Count];
            for (int i = 0; i < colours.Length; i++)
            {
                var w = _weights[i];
                var bone = (HumanBone)(w.Weight1 > w.Weight0 ? w.Bone1 : w.Bone0);
                bool thigh = bone is HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg && _vertices[i].Y > hipHeight * 0.68f;
                colours[i] = bone is HumanBone.LeftFoot or HumanBone.RightFoot ? Shoes
                    : bone == HumanBone.Hips || thigh ? Shorts
                    : SkinTone;
            }
            var mesh = new Mesh(BodyAreas.MeshName);
            mesh.Set(_vertices.ToArray(), _triangles.ToArray(), null, uv, colours);
            mesh.RecalculateNormals();
            mesh.CoarseTriangles = _coarse.ToArray();
            return (mesh, _weights.ToArray());
        }

        private int Add(Vector3 v, BoneWeight w, bool limb)
        {
            _vertices.Add(v);
            _weights.Add(w);
            _limb.Add(limb);
            return _vertices.Count - 1;
        }

        private void Triangle(int a, int b, int c, bool flip) => Triangle(_triangles, a, b, c, flip);

        private static void Triangle(List<int> into, int a, int b, int c, bool flip)
        {
            into.Add(a);
            into.Add(flip ? c : b);
            into.Add(flip ? b : c);
        }
    }
}
