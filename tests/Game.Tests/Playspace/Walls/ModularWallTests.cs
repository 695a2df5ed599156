/*
 * Builds walls through WallRig and checks three things: the grid of pieces laid over a wall face,
 * the one breakable wall merged from them, and the swap from the real wall to the breakable one.
 * Build passes the anchor's face and its collider to the builder's DoBuild, which makes the pieces
 * and the merged wall, and EnablePieces makes the swap if DelayEnabling held it back. KindOf and
 * TurnOf read a piece's kind and turn back from the built objects, so the tests can compare the
 * layout with one they work out themselves.
 */
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Fracture;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Walls;

namespace RoomBoxer.Game.Tests.Playspace.Walls;

public class ModularWallTests
{
    /// <summary>
    /// WallRig.Anchor scales this same first child, so its scale is the wall's width and height.
    /// </summary>
    private static Transform Face(PlayspaceAnchor anchor) => anchor.Transform.GetChild(0);

    private static void Build(WallRig rig, PlayspaceAnchor anchor)
    {
        var face = Face(anchor);
        rig.Builder.DoBuild(face, face.SceneObject.GetComponent<Collider>());
    }

    /// <summary>
    /// Takes the name up to its first space, so a corner or border piece can carry more words after
    /// its kind.
    /// </summary>
    private static string KindOf(SceneObject piece) => piece.Name.Split(' ')[0];

    /// <summary>The piece's turn about the wall's face normal, in whole degrees 0–359.</summary>
    private static int TurnOf(SceneObject piece, Transform face)
    {
        // Removing the face's rotation leaves the piece's turn in the face's own axes, so the
        // result does not depend on which way the wall looks into the room.
        var local = Quaternion.Inverse(face.Rotation) * piece.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, local);
        // Atan2 gives −180 to 180 degrees; adding 360 before the remainder turns −90 into 270 and
        // leaves 90 as 90.
        return ((int)MathF.Round(MathF.Atan2(right.Y, right.X) * 180f / MathF.PI) + 360) % 360;
    }

    [Theory]
    [InlineData(3f, 2.5f)]
    // wider than the pieces made ahead cover: the build makes the rest
    [InlineData(9f, 3f)]
    public void PiecesMadeAheadAreLaidOutAndMergedAsPiecesMadeAtTheThrow(float width, float height)
    {
        // Makes one build in a rig of its own and returns only strings, a copied array and a
        // count, since the rig is disposed on return and its objects can't be read after that.
        static (List<string> Pieces, Vector3[] Merged, int Children) BuildWith(bool ahead, float width, float height)
        {
            using var rig = new WallRig();
            if (!ahead)
            {
                // the same looks under templates of their own: none was made ahead
                static List<Template> Fresh(List<Template> list) => list.Select(t => new Template(t.Name, t.Build) { StartsActive = t.StartsActive }).ToList();
                rig.Builder.PrefabCorner = Fresh(rig.Builder.PrefabCorner);
                rig.Builder.PrefabBorder = Fresh(rig.Builder.PrefabBorder);
                rig.Builder.PrefabMiddle = Fresh(rig.Builder.PrefabMiddle);
            }
            var anchor = rig.WallAhead(width: width, height: height);
            // Both runs get the same seed right before the build, so random draws made earlier
            // can't shift the sequence and make the two layouts differ.
            Rng.Seed(11);
            Build(rig, anchor);
            rig.Step(1);
            var pieces = rig.Builder.AllElements.Select(kv =>
                $"{kv.Key} {kv.Value.Name} {kv.Value.ActiveSelf} {kv.Value.Transform.Position} {kv.Value.Transform.Rotation} {kv.Value.Transform.LocalScale} {kv.Value.Transform.ChildCount}").ToList();
            var merged = rig.Builder.BreakableWall!.GetComponent<MeshFilter>()!.Mesh!;
            // Keeps the vertices up to the highest index a triangle uses, so unused entries at the
            // end of the array don't count as a difference. With a highest index of 99, the first
            // 100 are compared. Max throws on an empty list, so the merge must have produced
            // triangles.
            return (pieces, merged.Vertices.Take(merged.Triangles.Max() + 1).ToArray(), rig.Builder.Transform.ChildCount);
        }

        var fresh = BuildWith(false, width, height);
        var ahead = BuildWith(true, width, height);
        // The strings are compared in the order AllElements yields them, so the order of the cells
        // has to match as well as their contents.
        Assert.Equal(fresh.Pieces, ahead.Pieces);
        Assert.Equal(fresh.Merged, ahead.Merged);
        Assert.Equal(fresh.Children, ahead.Children);
    }

    /// <summary>
    /// The rows pin how a size becomes a count of cells: 3 m gives 6 columns of 0.5 m, 1.25 m gives
    /// 2 of 0.625 m and 1.75 m gives 4 of 0.4375 m. Even a 0.2 m wide wall gets 2 columns, so its
    /// left and right edges have separate pieces.
    /// </summary>
    [Theory]
    // width, height, lower row, columns, rows
    [InlineData(3.0f, 2.5f, true, 6, 5)]
    [InlineData(1.25f, 2.5f, true, 2, 5)]
    [InlineData(1.75f, 2.5f, true, 4, 5)]
    [InlineData(0.6f, 0.6f, true, 2, 2)]
    [InlineData(0.2f, 2.5f, true, 2, 5)]
    [InlineData(3.0f, 2.5f, false, 6, 5)]
    public void TheFaceIsTiledByCornersBordersAndMiddlesTurnedToFitWithTheRimsOnTheOutside(float width, float height, bool lowerRow, int cols, int rows)
    {
        using var rig = new WallRig();
        rig.Builder.LowerRow = lowerRow;
        var anchor = rig.WallAhead(width: width, height: height);
        Build(rig, anchor);
        var face = Face(anchor);

        var pieces = rig.Builder.AllElements;
        Assert.Equal(cols * rows, pieces.Count);
        // For 3 × 2.5 m in 6 × 5 cells both sides are 0.5 m, which puts the centre of cell (0, 0)
        // 1.25 m back along face.Right and 1 m down from the face's centre.
        float cellW = width / cols, cellH = height / rows;
        foreach (var ((i, j), piece) in pieces.Select(kv => (((int)kv.Key.X, (int)kv.Key.Y), kv.Value)))
        {
            // Without a lower row the bottom is no edge, so piece (0, 0) touches only the left
            // side and must be a border instead of a corner.
            bool left = i == 0, right = i == cols - 1, bottom = j == 0 && lowerRow, top = j == rows - 1;
            // With at least two columns and two rows a cell touches two edges at most. In the 6 ×
            // 5 grid with a lower row, (0, 0) counts 2, (3, 0) counts 1 and (3, 2) counts 0.
            int edges = (left ? 1 : 0) + (right ? 1 : 0) + (bottom ? 1 : 0) + (top ? 1 : 0);
            Assert.Equal(edges == 2 ? "Corner" : edges == 1 ? "Border" : "Middle", KindOf(piece));
            // each piece sits on its cell's centre, stretched to fill it whichever way it is turned
            var centre = face.Position + face.Right * (cellW * (i + 0.5f) - width / 2f) + face.Up * (cellH * (j + 0.5f) - height / 2f);
            Assert.True(Vector3.Distance(centre, piece.Transform.Position) < 1e-4f, $"piece ({i}, {j}) at {piece.Transform.Position}, cell at {centre}");
            int turn = TurnOf(piece, face);
            // The scale applies along the piece's own axes, which a turn of 90 or 270 degrees
            // swaps against the face's. A cell of 0.625 × 0.5 m then needs a scale of 0.5 × 0.625.
            var size = turn % 180 == 0 ? new Vector3(cellW, cellH, 1f) : new Vector3(cellH, cellW, 1f);
            Assert.True(Vector3.Distance(size, piece.Transform.LocalScale) < 1e-5f, $"piece ({i}, {j}) scale {piece.Transform.LocalScale} turn {turn}");
        }
        // Middles fill the inner columns and rows, and without a lower row the bottom row counts
        // as inner too: 4 × 3 = 12 against 4 × 4 = 16 for the 6 × 5 grid. With two columns there
        // are none.
        int middles = Math.Max(0, cols - 2) * Math.Max(0, (lowerRow ? rows - 2 : rows - 1));
        Assert.Equal(middles, pieces.Values.Count(p => KindOf(p) == "Middle"));

        // every rim that survives the merge runs along the wall's outline: that is what makes the hole's cracked edge
        rig.Step();
        foreach (var piece in pieces.Values.Where(p => KindOf(p) != "Middle"))
        {
            // The faces have gone into the merge by now, so the rim is expected as the first
            // child; the name check stops the test from measuring some other part.
            var rim = piece.Transform.GetChild(0);
            Assert.Equal("Rim", rim.SceneObject.Name);
            // Each vertex goes to world space and is then projected on the face's right and up
            // axes. That gives metres from the face's centre, whatever the piece's turn and scale.
            var points = rim.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Vertices
                .Select(v => rim.TransformPoint(v) - face.Position)
                .Select(d => new Vector2(Vector3.Dot(d, face.Right), Vector3.Dot(d, face.Up)))
                .ToList();
            // A rim point may lie at most a fifth of the longer cell side from an outer edge. With
            // 0.5 m cells that is 0.1 m, so on a 3 m wall |X| has to exceed 1.4 unless the point
            // is near the top, or near the bottom when there is a lower row.
            float reach = 0.2f * MathF.Max(cellW, cellH);
            Assert.All(points, p => Assert.True(
                p.X < -width / 2f + reach || p.X > width / 2f - reach || (lowerRow && p.Y < -height / 2f + reach) || p.Y > height / 2f - reach,
                $"rim point {p} of {piece.Name} is inside the wall"));
        }
        // With the bottom open, the two end pieces of row 0 are borders whose rims must point
        // sideways, so they need opposite quarter turns.
        if (!lowerRow)
        {
            Assert.Equal(270, TurnOf(pieces[new Vector2(0, 0)], face));
            Assert.Equal(90, TurnOf(pieces[new Vector2(cols - 1, 0)], face));
        }
    }

    [Fact]
    public void TheMarkedFacesMergeIntoOneConvexWallThatFillsTheFaceAndStaysHiddenUntilTheImpact()
    {
        using var rig = new WallRig();
        var anchor = rig.WallAhead();
        // a window set in the wall (its collider reaches into the wall's slab) and a door in another wall
        var facing = anchor.Transform.Rotation;
        // The window lies 1 cm from the wall's plane at z = 3 and the door 5 m away at z = −2, so
        // only the window may vanish with the wall.
        var window = rig.Anchor("Window", new Vector3(0.5f, 1.5f, 2.99f), facing, new Vector3(1f, 0.8f, 1f), "WINDOW_FRAME");
        var door = rig.Anchor("Door", new Vector3(0.5f, 1f, -2f), facing, new Vector3(0.9f, 2f, 1f), "DOOR_FRAME");
        Build(rig, anchor);
        rig.Step();

        var wall = rig.Builder.BreakableWall!;
        Assert.Equal("BreakableWall(Clone)", wall.Name);
        var merged = wall.GetComponent<MeshFilter>()!.Mesh!;
        // Works the bounds out anew from the vertices, so the size check measures the merged
        // geometry and not a stored value.
        merged.RecalculateBounds();
        Assert.True(Vector3.Distance(new Vector3(3f, 2.5f, CrackPieceMeshes.Thickness), merged.Bounds.Size) < 0.01f, $"merged size {merged.Bounds.Size}");
        var collider = wall.GetComponent<MeshCollider>()!;
        Assert.True(collider.Convex);
        // the collider keeps a centimetre off the floor, the ceiling and the side walls
        Assert.Equal(2.5f - 0.02f, collider.Vertices.Max(v => v.Y) - collider.Vertices.Min(v => v.Y), 3);
        Assert.Equal(3f - 0.02f, collider.Vertices.Max(v => v.X) - collider.Vertices.Min(v => v.X), 3);
        // the faces went into the merge; the corner and border pieces keep only their rims
        Assert.All(rig.Builder.AllElements.Values, p => Assert.DoesNotContain(p.GetComponentsInChildren<MeshFilter>(true), f => f.SceneObject.Name == "Face"));
        Assert.Equal(0, wall.Transform.ChildCount);

        // delayed: the real wall shows, the breakable wall and the pieces wait
        Assert.True(anchor.SceneObject.ActiveInHierarchy);
        Assert.False(wall.ActiveSelf);
        Assert.All(rig.Builder.AllElements.Values, p => Assert.False(p.ActiveSelf));
        // The build must leave the anchor at the root of the scene and not take it under one of
        // its own objects.
        Assert.Null(anchor.Transform.Parent);

        rig.Builder.EnablePieces(Vector3.Zero);
        Assert.False(anchor.SceneObject.ActiveSelf);
        Assert.False(window.SceneObject.ActiveSelf, "the window goes with its wall");
        Assert.True(door.SceneObject.ActiveSelf);
        Assert.True(wall.ActiveSelf);
        Assert.False(wall.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.All(rig.Builder.AllElements.Values, p => Assert.True(p.ActiveSelf));
        // it stands still on its own until something hits it
        var start = wall.Transform.Position;
        // 18 frames are 0.2 s, in which a free fall from rest would cover about 0.2 m. The limit
        // of 0.015 m leaves room for settling over the collider's 1 cm gap and little else.
        rig.Step(18);
        Assert.True(Vector3.Distance(start, wall.Transform.Position) < 0.015f, $"moved to {wall.Transform.Position}");
        // The dot product of two unit quaternions is 1 when they are the same rotation, so this
        // limit allows only a tiny tilt.
        Assert.True(Quaternion.Dot(Quaternion.Identity, wall.Transform.Rotation) > 0.99999f, $"tipped to {wall.Transform.Rotation}");
        Assert.False(wall.GetComponent<Fracture>()!.IsFractured);
    }

    [Fact]
    public void OnlyTheFirstWallIsBuiltAndBrokenAndDisablingTheBuilderBringsTheRealWallBack()
    {
        using var rig = new WallRig();
        var first = rig.WallAhead();
        var second = rig.Anchor("Wall Left", new Vector3(-2f, 1.25f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(4f, 2.5f, 1f));
        Build(rig, first);
        var wall = rig.Builder.BreakableWall;
        Build(rig, second);
        // The second build must change nothing: the same merged wall, the same reference face, and
        // the 30 pieces of the first wall's 6 × 5 grid.
        Assert.Same(wall, rig.Builder.BreakableWall);
        Assert.Same(Face(first), rig.Builder.ReferenceWall);
        Assert.Equal(30, rig.Builder.AllElements.Count);

        rig.Builder.EnablePieces(Vector3.Zero);
        Assert.True(rig.Builder.Broken);
        // Shows the real wall again by hand, so that a second swap would be seen: if EnablePieces
        // ran its course twice, the wall would be hidden once more.
        first.SceneObject.SetActive(true);
        rig.Builder.EnablePieces(Vector3.Zero);
        Assert.True(first.SceneObject.ActiveSelf);

        rig.Builder.Enabled = false;
        // The clean-up is checked after a frame has run. Calculated stays true afterwards, so the
        // build still counts as done although its pieces are gone.
        rig.Step();
        Assert.Equal(0, rig.Builder.Transform.ChildCount);
        Assert.Empty(rig.Builder.AllElements);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.True(rig.Builder.Calculated);
    }

    [Fact]
    public void WithoutDelayTheBrokenVersionShowsAtOnce()
    {
        using var rig = new WallRig();
        rig.Builder.DelayEnabling = false;
        var anchor = rig.WallAhead();
        Build(rig, anchor);
        // Neither a step nor EnablePieces comes in between, so DoBuild itself has to make the swap
        // when the delay is off.
        Assert.False(anchor.SceneObject.ActiveSelf);
        Assert.True(rig.Builder.BreakableWall!.ActiveSelf);
        Assert.False(rig.Builder.BreakableWall.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// Infinity and NaN have rows of their own because simple range checks miss them: infinity is
    /// greater than zero, and every ordering comparison with NaN is false.
    /// </summary>
    [Theory]
    [InlineData("missing face", 3f, 2.5f)]
    [InlineData("zero width", 0f, 2.5f)]
    [InlineData("negative height", 3f, -1f)]
    [InlineData("infinite width", float.PositiveInfinity, 2.5f)]
    [InlineData("no width at all", float.NaN, 2.5f)]
    public void ABadFaceLogsOneErrorBuildsNothingAndLeavesTheBuilderForTheNextWall(string fault, float width, float height)
    {
        using var rig = new WallRig();
        using var log = Log.Capture();
        var bad = rig.Anchor("Broken Wall", new Vector3(0f, 1.25f, 3f), Quaternion.Identity, new Vector3(width, height, 1f));
        if (fault == "missing face")
        {
            rig.Builder.DoBuild(null, null);
        }
        else
        {
            Build(rig, bad);
        }
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(fault == "missing face" ? "(no face)" : "Broken Wall", error);
        // Calculated must stay false after a failed build, since a builder that has finished one
        // wall ignores the next.
        Assert.False(rig.Builder.Calculated);
        Assert.Empty(rig.Builder.AllElements);
        Assert.Null(rig.Builder.BreakableWall);

        // the throw that follows breaks nothing and keeps the flag; a good wall later still builds and breaks
        rig.Builder.EnablePieces(Vector3.Zero);
        Assert.False(rig.Builder.Broken);
        Build(rig, rig.WallAhead(z: 4f));
        rig.Builder.EnablePieces(Vector3.Zero);
        Assert.True(rig.Builder.Broken);
        Assert.True(rig.Builder.BreakableWall!.ActiveSelf);
    }

    [Fact]
    public void AWallWithNothingToMergeIsEmptyAndBreaksIntoNoFragmentsWithoutThrowing()
    {
        using var rig = new WallRig();
        using var log = Log.Capture();
        // pieces without a marked part give the merge nothing
        var bare = new List<Template> { new("Bare", _ => { }) };
        rig.Builder.PrefabCorner = bare;
        rig.Builder.PrefabBorder = bare;
        rig.Builder.PrefabMiddle = bare;
        Build(rig, rig.WallAhead());
        var wall = rig.Builder.BreakableWall!;
        Assert.Equal(0, wall.GetComponent<MeshFilter>()!.Mesh!.VertexCount);

        // The fracture is checked with no step in between, so the empty wall has to break within
        // EnablePieces itself, without anything touching it.
        rig.Builder.EnablePieces(new Vector3(0f, 1f, 3f));
        var fracture = wall.GetComponent<Fracture>()!;
        Assert.True(fracture.IsFractured);
        Assert.Equal(0, fracture.Fragments!.Transform.ChildCount);
        // 2.3 s outlasts the two seconds or so that fragments live, so the delayed clean-up also
        // runs on the empty container and must not log an error.
        rig.Scene.RunSeconds(2.3f, WallRig.Frame);
        Assert.Empty(log.Of(LogLevel.Error));
    }
}
