/*
 * Checks how VfxRefController dissolves a broken wall: FragmentsFx raises a material property from
 * 0 to 1 over real time, then destroys the fragments' container and sets the property back to 0.
 * Fixture supplies the controller, a container with kinematic fragments, and a bystander that must
 * survive. The last test leaves the dissolve aside and checks that a missing wall builder is
 * reported when the controller is activated.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Tests.Player;

public class FragmentsDissolveTests
{
    private const float Frame = 1f / 90f;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The fragments are children of the container, so destroying that one object takes them
        /// along; the bystander stands outside it and exposes a clean-up that reaches too far.
        /// </summary>
        public Fixture(int fragments = 3)
        {
            Scene = new Scene("Dissolve test");
            Controller = Scene.CreateObject("Effects").AddComponent(new VfxRefController { SystemsTopic = new SceneSystemsTopic() });
            Container = Scene.CreateObject("BreakableWall(Clone)Fragments");
            Bodies = Enumerable.Range(0, fragments)
                .Select(i =>
                {
                    var o = Scene.CreateObject($"Fragment {i}", Container.Transform);
                    return o.AddComponent(new Rigidbody { IsKinematic = true });
                })
                .ToArray();
            Bystander = Scene.CreateObject("Bystander");
        }

        public Scene Scene { get; }
        public VfxRefController Controller { get; }
        public SceneObject Container { get; }
        public Rigidbody[] Bodies { get; }
        public SceneObject Bystander { get; }
        public Material Material { get; } = new(ShaderKind.Dissolve, "Wall Pieces");

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void ThePropertyRisesLinearlyOverRealTimeThenTheFragmentsGoAFrameAfterOneAndTheMaterialIsClean()
    {
        using var f = new Fixture();
        // slow motion must not slow the dissolve
        f.Scene.Time.TimeScale = 0.5f;
        var routine = f.Controller.FragmentsFx(2f, "_ALPHA", f.Material, f.Bodies);
        Assert.Equal(0f, f.Material.GetFloat("_ALPHA"));
        // 2 s at 90 Hz are 180 frames, so 45 frames add 0.25. The last group stops at frame 179,
        // where the value is 1 - 1/180, about 0.994.
        foreach (var (frames, expected) in new[] { (45, 0.25f), (45, 0.5f), (45, 0.75f), (44, 1f - 1f / 180f) })
        {
            f.Scene.Run(frames, Frame);
            Assert.Equal(expected, f.Material.GetFloat("_ALPHA"), 3);
        }
        // Frame 180 reaches 1 with the fragments still present, so the finished dissolve lasts a
        // frame; frame 181 removes them.
        f.Scene.Step(Frame);
        Assert.Equal(1f, f.Material.GetFloat("_ALPHA"));
        Assert.False(f.Container.IsDestroyed);
        f.Scene.Step(Frame);
        Assert.True(f.Container.IsDestroyed);
        Assert.All(f.Bodies, b => Assert.True(b.IsDestroyed));
        // The material outlives the fragments, so a value left at 1 would make the next wall that
        // uses it start out dissolved.
        Assert.Equal(0f, f.Material.GetFloat("_ALPHA"));
        Assert.False(routine.IsRunning);
        Assert.False(f.Bystander.IsDestroyed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ALengthThatIsNotAPositiveNumberShowsTheEndAtOnceAndCleansUpOnTheNextFrame(float totalTime)
    {
        using var f = new Fixture();
        f.Controller.FragmentsFx(totalTime, "_ALPHA", f.Material, f.Bodies);
        // Such lengths give no usable fraction of elapsed time, so the end value must be set
        // within the call, before any frame runs.
        Assert.Equal(1f, f.Material.GetFloat("_ALPHA"));
        f.Scene.Step(Frame);
        Assert.True(f.Container.IsDestroyed);
        Assert.Equal(0f, f.Material.GetFloat("_ALPHA"));
    }

    [Fact]
    public void AnEmptySetOrNoneDestroysNothingAndStillCleansTheMaterialWithOneWarning()
    {
        foreach (var bodies in new[] { Array.Empty<Rigidbody>(), null })
        {
            using var f = new Fixture();
            using var log = Log.Capture();
            // Starts from 0.4 so that the final 0 must have been written by the call and is not
            // just the untouched starting value.
            f.Material.SetFloat("_ALPHA", 0.4f);
            f.Controller.FragmentsFx(0.5f, "_ALPHA", f.Material, bodies);
            // 0.6 s covers the 0.5 s dissolve and the clean-up frame after it.
            f.Scene.RunSeconds(0.6f, Frame);
            Assert.Single(log.Of(LogLevel.Warning));
            Assert.Empty(log.Of(LogLevel.Error));
            Assert.False(f.Container.IsDestroyed);
            Assert.False(f.Bystander.IsDestroyed);
            Assert.Equal(0f, f.Material.GetFloat("_ALPHA"));
        }
    }

    [Fact]
    public void WithoutAMaterialTheFragmentsStillGoWithAWarning()
    {
        using var f = new Fixture();
        using var log = Log.Capture();
        // The material only carries the look; the fragments must be removed without it, or they
        // would stay in the scene for good.
        f.Controller.FragmentsFx(0.5f, "_ALPHA", null, f.Bodies);
        f.Scene.RunSeconds(0.6f, Frame);
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.True(f.Container.IsDestroyed);
    }

    [Fact]
    public void TheWallBuilderIsOneOfTheReferencesTheControllerChecks()
    {
        foreach (bool withBuilder in new[] { false, true })
        {
            using var scene = new Scene("References");
            using var log = Log.Capture();
            var holder = scene.CreateObject("Holder");
            // One holder object fills the other references in both rounds, so the single error in
            // the first round can only come from the missing wall builder.
            var builder = holder.AddComponent<global::Playspace.ModularWall>();
            var root = scene.CreateObject("Effects");
            root.SetActive(false);
            root.AddComponent(new VfxRefController
            {
                AttackPointMarker = holder,
                HealthFeedback = holder,
                PunchCanvas = holder,
                HitReactionParticle = holder,
                AudioHitsManager = holder.AddComponent<HitsAudio>(),
                PlayerHealth = holder.AddComponent<PlayerHealth>(),
                WallBuilder = withBuilder ? builder : null,
            });
            // No frame runs before the log is read, so the check has to happen by the time this
            // activation returns.
            root.SetActive(true);
            Assert.Equal(withBuilder ? 0 : 1, log.Of(LogLevel.Error).Count(e => e == "PUBLIC VFX REFS NOT FOUND!!"));
        }
    }
}
