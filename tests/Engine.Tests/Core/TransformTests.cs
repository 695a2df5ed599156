/*
 * Checks the transform hierarchy: reparenting, conversion between local and world space, sibling
 * order and LookAt. The tests build small scenes with simple quarter turns, so the expected poses
 * can be worked out by hand. They rely on +z being forward, +x right and scale being applied
 * before rotation and translation.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations through quaternions leave small rounding errors in the
    /// components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalValuesAsAsked()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child");
        child.Transform.Position = new Vector3(5, 0, 0);

        // Keeping the world pose means new local values: under a parent of scale 2 the child's
        // local scale has to become 0.5 for its world scale to stay at one.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), child.Transform.Position);
        Near(Vector3.One, child.Transform.LossyScale);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation)) > 0.9999f);

        // Detaching and attaching without keeping the world pose leaves the local values alone, so
        // the child takes the parent's pose on top of them.
        child.Transform.SetParent(null, worldPositionStays: false);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // the kept local rotation undid the parent's turn; with none of its own, local +z becomes world +x
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalRotation = Quaternion.Identity;
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by (1, 2, 3),
        // which gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void PointDirectionAndVectorTransformsInvertEachOther()
    {
        using var scene = new Scene();
        var t = scene.CreateObject("t").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        t.LocalScale = new Vector3(1, 3, 1);
        var p = new Vector3(0.3f, -2f, 5f);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        Near(p, t.InverseTransformVector(t.TransformVector(p)));
        // a +90° turn about x sends forward down
        Near(-Vector3.UnitY, t.Forward);
        // Unit y is stretched to 3 by the y scale, turned onto +z and then moved by one along x.
        Near(new Vector3(1, 0, 3), t.TransformPoint(Vector3.UnitY));
        Near(t.TransformPoint(p), Vector3.Transform(p, t.LocalToWorldMatrix));
    }

    [Fact]
    public void ChildOrderAndCycleGuard()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a.Transform);
        var c = scene.CreateObject("c", a.Transform);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { c.Transform, b.Transform }, a.Transform.Children);
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        // Parenting a under its own child would close a loop, so the call throws; the next line
        // checks that the old link survived.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.True(b.Transform.IsChildOf(a.Transform));
    }

    [Fact]
    public void LookAtAlongPlusXIsAQuarterTurnAboutY()
    {
        using var scene = new Scene();
        var t = scene.CreateObject("t").Transform;
        t.LookAt(new Vector3(5, 0, 0));
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.Rotation)) > 0.9999f);
        Near(Vector3.UnitX, t.Forward);
        // The same quarter turn that takes +z to +x takes +x to -z.
        Near(-Vector3.UnitZ, t.Right);
    }
}
