/*
 * Checks the character controller against walls, steps, slopes, floors, other characters, physics
 * queries and bad numbers. Each test builds a scene with a floor, places a capsule through
 * Character, and lets the scene's frames drive it: the attached Walker turns a fixed walk and its
 * own accumulated fall into one Move per frame. Assertions then read the controller's position,
 * velocity, grounded state and collision flags. Expected positions follow from the capsule's 0.4 m
 * radius and from walk speed times running time, so changing either means recomputing the ranges.
 */
using Query = RoomBoxer.Engine.Physics.Physics;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using static RoomBoxer.Engine.Tests.Physics.PhysicsScenes;

namespace RoomBoxer.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>Walks its controller at a fixed ground velocity under gravity, as a player script does.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Walk;
        public float Fall;
        public bool EverGrounded;

        /// <summary>
        /// The controller gets no gravity by itself here: Fall integrates it, and Move takes a
        /// displacement, hence the final multiplication by dt. Resetting Fall on the ground stops
        /// speed building up while standing, yet the next frame's 9.81 · dt still presses the
        /// capsule down, so it keeps finding the floor.
        /// </summary>
        protected internal override void OnFrame()
        {
            var cc = SceneObject.GetComponent<CharacterController>()!;
            float dt = Time.DeltaTime;
            Fall -= 9.81f * dt;
            cc.Move((Walk + new Vector3(0f, Fall, 0f)) * dt);
            if (cc.IsGrounded)
            {
                Fall = 0f;
                EverGrounded = true;
            }
        }
    }

    /// <summary>
    /// The centre sits at half the height, 0.9 of 1.8 m, so the object's position is the point
    /// under the capsule's feet and can be compared with floor heights directly.
    /// </summary>
    private static CharacterController Character(Scene scene, Vector3 feet, Vector3 walk)
    {
        var o = scene.CreateObject("Character");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<Walker>().Walk = walk;
        return cc;
    }

    /// <summary>
    /// The object gets a collider but no rigidbody, so it stays put as scenery. A null rotation
    /// means axis-aligned.
    /// </summary>
    private static BoxCollider Block(Scene scene, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = scene.CreateObject("Block");
        o.Transform.Position = center;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The scene is disposed on return, so callers read the controller's last state afterwards.
    /// Unhindered, the diagonal walk would end at x = 4, z = 1 after 2 s.
    /// </summary>
    private static Vector3 WalkIntoWall(out CharacterController cc)
    {
        using var scene = NewScene();
        Floor(scene);
        // wall face at x = 1.5, running along z
        Block(scene, new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 20f));
        cc = Character(scene, new Vector3(0f, 0.05f, -3f), new Vector3(2f, 0f, 2f));
        scene.RunSeconds(2f);
        return cc.Transform.Position;
    }

    [Fact]
    public void WalkingIntoAWallSlidesAlongItAndRepeatsExactly()
    {
        var end = WalkIntoWall(out var cc);
        Assert.InRange(end.X, 1.0f, 1.1f); // the capsule's side rests against the face
        Assert.True(end.Z > 0.5f, $"slid only to z = {end.Z}");
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        // pressed into the wall, only the sliding part of the walk is travelled
        Assert.InRange(cc.Velocity.X, -0.05f, 0.05f);
        Assert.InRange(cc.Velocity.Z, 1.8f, 2.05f);
        // A second run in a fresh scene must give the same position with no tolerance, which fails
        // if any state leaks between scenes or the order of work varies.
        Assert.Equal(end, WalkIntoWall(out _));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.45f, false)]
    public void AStepUpToTheOffsetIsClimbedAndAHigherOneBlocks(float height, bool climbs)
    {
        using var scene = NewScene();
        Floor(scene);
        // the step's near face at x = 1.5, its top at the given height
        Block(scene, new Vector3(4f, height / 2f, 0f), new Vector3(5f, height, 4f));
        var cc = Character(scene, new Vector3(0f, 0.05f, 0f), new Vector3(1.5f, 0f, 0f));
        scene.RunSeconds(2.5f);
        var feet = cc.Transform.Position;
        Assert.True(cc.IsGrounded);
        if (climbs)
        {
            // With nothing in the way the walk covers 1.5 · 2.5 = 3.75 m, so passing 3 m leaves
            // room for some loss at the step.
            Assert.True(feet.X > 3f, $"stopped at x = {feet.X}");
            Assert.InRange(feet.Y, height - 0.01f, height + 0.05f);
        }
        else
        {
            // Blocked, the feet stop one radius before the step's face: 1.5 − 0.4 = 1.1.
            Assert.True(feet.X is > 1.0f and < 1.12f, $"feet at {feet}");
            Assert.InRange(feet.Y, -0.01f, 0.05f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(55f, false)]
    public void ASlopeAboveTheLimitIsAWall(float degrees, bool climbs)
    {
        using var scene = NewScene();
        Floor(scene);
        // a long plank tilted up towards +x, its foot near x = 1
        float a = degrees * MathF.PI / 180f;
        // Here up runs along the plank's length and normal points out of its top face. Going 3 m
        // along up reaches the middle of that face, and 0.25 m back along normal reaches the box
        // centre. At 30° that gives about (3.72, 1.28, 0).
        var up = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        var centre = new Vector3(1f, 0f, 0f) + up * 3f - normal * 0.25f;
        Block(scene, centre, new Vector3(6f, 0.5f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        var cc = Character(scene, new Vector3(-1f, 0.05f, 0f), new Vector3(1.5f, 0f, 0f));
        cc.SlopeLimit = 45f;
        scene.RunSeconds(3f);
        var feet = cc.Transform.Position;
        if (climbs)
        {
            // At full horizontal speed the feet would reach x = 3.5, which on a 30° plank is about
            // 1.44 m up.
            Assert.True(feet.Y > 1f, $"climbed only to y = {feet.Y}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(feet.Y < 0.35f, $"climbed the steep slope to y = {feet.Y}");
            Assert.True(feet.X < 1.2f, $"walked into the slope to x = {feet.X}");
        }
    }

    [Fact]
    public void FallingOntoTheFloorGroundsIt()
    {
        using var scene = NewScene();
        Floor(scene);
        var cc = Character(scene, new Vector3(0f, 3f, 0f), Vector3.Zero);
        // After 0.2 s the fall speed is about 2 m/s and the drop about 0.2 m of 3 m, so the
        // character must still be in the air.
        scene.RunSeconds(0.2f);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Velocity.Y < -1f);
        scene.RunSeconds(1.5f);
        Assert.True(cc.IsGrounded);
        // Equality rather than a bit test: a landing on flat ground must not also report a side or
        // top contact.
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CharactersBlockEachOtherUnlessTheirLayersIgnoreEachOther(bool ignored)
    {
        using var scene = NewScene();
        Floor(scene);
        var walker = Character(scene, new Vector3(0f, 0.05f, 0f), new Vector3(1.5f, 0f, 0f));
        var standing = Character(scene, new Vector3(2f, 0.05f, 0f), Vector3.Zero);
        standing.SceneObject.Layer = 5;
        // Both cases make this call, so passing false also checks that it leaves the pair
        // colliding.
        scene.GetSystem<PhysicsWorld>().IgnoreLayerCollision(0, 5, ignored);
        scene.RunSeconds(2f);
        float x = walker.Transform.Position.X;
        if (ignored)
        {
            // A free walk covers 1.5 · 2 = 3 m, straight through the other character at x = 2.
            Assert.True(x > 2.8f, $"stopped at x = {x}");
        }
        else
        {
            Assert.InRange(x, 1.15f, 1.2f); // two radii short of the other
            Assert.Equal(2f, standing.Transform.Position.X); // and pushes nothing
        }
    }

    [Fact]
    public void QueriesFromInsideTheCapsulePassThroughItButOthersFindIt()
    {
        using var scene = NewScene();
        Floor(scene);
        var cc = Character(scene, new Vector3(0f, 0.01f, 0f), Vector3.Zero);
        var centre = new Vector3(0f, 0.91f, 0f);
        // the ground ray from the feet and the camera ray from the centre
        Assert.True(Query.Raycast(new Vector3(0f, 0.01f, 0f), -Vector3.UnitY, out var down, 1.1f));
        Assert.IsType<BoxCollider>(down.Collider);
        // The ray starts inside the capsule and would have to cross its surface on the way out, so
        // a miss shows that the character does not block its own queries.
        Assert.False(Query.Raycast(centre, -Vector3.UnitZ, out _, 3f));
        Assert.False(Query.SphereCast(centre, 0.2f, Vector3.UnitX, out _, 3f));
        // someone else's ray and overlap find the character
        Assert.True(Query.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitX, out var seen, 5f));
        Assert.Same(cc, seen.Collider);
        // The sphere spans x from 0.3 to 0.9 and the capsule reaches 0.4, so they overlap while
        // the sphere's centre stays outside.
        Assert.Contains(cc, Query.OverlapSphere(new Vector3(0.6f, 1f, 0f), 0.3f));
        // the capsule follows its moves at once
        cc.Move(new Vector3(0f, 0f, 2f));
        // No step runs between the move and this ray, so the query has to see the new pose without
        // waiting for physics.
        Assert.True(Query.Raycast(new Vector3(-3f, 1f, 2f), Vector3.UnitX, out seen, 5f));
        Assert.Same(cc, seen.Collider);
    }

    [Fact]
    public void BadInputIsRefusedOrIgnoredWithoutNaN()
    {
        using var scene = NewScene();
        Floor(scene);
        var cc = Character(scene, new Vector3(0f, 0.05f, 0f), Vector3.Zero);
        using (var log = Log.Capture())
        {
            Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0f, 1f)));
            cc.Move(new Vector3(float.PositiveInfinity, 0f, 0f));
            // Two bad moves, one warning: the second is ignored silently.
            Assert.Single(log.Of(LogLevel.Warning));
        }
        // No frame has run, so Walker has not moved anything and the start position must be intact
        // to the last bit.
        Assert.Equal(new Vector3(0f, 0.05f, 0f), cc.Transform.Position);
        Assert.Equal(Vector3.Zero, cc.Velocity);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.Radius = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.Height = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.StepOffset = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.SlopeLimit = 91f);
        Assert.Throws<ArgumentException>(() => cc.Center = new Vector3(float.NaN));
        // A refused value must leave the previous one in place.
        Assert.Equal(0.4f, cc.Radius);
    }
}
