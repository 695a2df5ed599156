/*
 * Checks the velocity estimator, which turns a moving object's positions into samples and averages
 * them over a short ring. Build makes a scene with one estimator, and Move shifts the object
 * before stepping, so the displacement falls into that step's time. Expected speeds are
 * displacement divided by step time, with zero steps, sub-millisecond steps, re-enabling and too
 * small sample counts as the edge cases.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Tests.Player;

public class VelocityEstimatorTests
{
    private const float Frame = 1f / 90f;

    private static (Scene scene, VelocityEstimator estimator) Build(int samples = 5, Vector3? start = null)
    {
        var scene = new Scene("Estimator");
        var obj = scene.CreateObject("Glove");
        // Placed before the estimator is added, because the first sample is measured from where it
        // was enabled.
        obj.Transform.Position = start ?? Vector3.Zero;
        var estimator = obj.AddComponent(new VelocityEstimator { NumSamples = samples });
        return (scene, estimator);
    }

    private static void Move(Scene scene, VelocityEstimator e, Vector3 by, float dt)
    {
        e.Transform.Position += by;
        scene.Step(dt);
    }

    [Fact]
    public void Constant_motion_reads_its_speed_from_the_first_sample_measured_from_the_enabling_position()
    {
        var (scene, e) = Build(start: new Vector3(1f, 1f, 1f));
        using var _ = scene;
        Move(scene, e, new Vector3(0f, 0f, 4f * Frame), Frame);
        Assert.Equal(1, e.TotalSampleCount);
        Assert.Equal(4f, e.Speed, 4);
        Assert.Equal(0f, e.SpeedLastFrame);
        // Twelve more samples go round the default ring of 5 more than twice, so the average must
        // hold while old samples are overwritten.
        for (int i = 0; i < 12; i++)
        {
            Move(scene, e, new Vector3(0f, 0f, 4f * Frame), Frame);
            Assert.Equal(4f, e.Speed, 3);
        }
        Assert.Equal(Vector3.Zero, e.Acceleration);
    }

    [Fact]
    public void A_zero_step_takes_no_sample_and_sub_millisecond_frames_add_up_to_one_divided_by_the_last_step()
    {
        var (scene, e) = Build();
        using var _ = scene;
        Move(scene, e, Vector3.UnitX * 0.01f, 0f);
        Assert.Equal(0, e.TotalSampleCount);
        Assert.True(float.IsFinite(e.Speed));

        // 0.4 ms frames: the third passes the millisecond; the sample spans 3 cm (including the zero step's 1 cm)
        Move(scene, e, Vector3.UnitX * 0.01f, 0.0004f);
        Move(scene, e, Vector3.UnitX * 0.01f, 0.0004f);
        Assert.Equal(0, e.TotalSampleCount);
        Move(scene, e, Vector3.UnitX * 0.01f, 0.0004f);
        Assert.Equal(1, e.TotalSampleCount);
        // Four moves of 1 cm over the last step alone: 0.04 / 0.0004 = 100 m/s. Dividing by the
        // 1.2 ms gathered would give 33.
        Assert.Equal(0.04f / 0.0004f, e.Speed, 1);
    }

    [Fact]
    public void The_ring_averages_its_last_samples_and_the_acceleration_needs_three()
    {
        var (scene, e) = Build(samples: 3);
        using var _ = scene;
        // speeds 1, 2, 3, 4 m/s: constant acceleration of 90 m/s² per frame step
        for (int i = 1; i <= 4; i++)
        {
            Move(scene, e, Vector3.UnitX * i * Frame, Frame);
            if (i < 3)
            {
                Assert.Equal(Vector3.Zero, e.Acceleration);
            }
        }
        // the ring holds 2, 3, 4
        Assert.Equal(3f, e.Speed, 3);
        // One frame earlier the ring held 1, 2, 3, which averages 2. The speed rises by 1 m/s per
        // 1/90 s, hence the 90 m/s² below.
        Assert.Equal(2f, e.SpeedLastFrame, 3);
        Assert.Equal(90f, e.Acceleration.X, 1);
    }

    [Fact]
    public void Re_enabling_restarts_from_zero_at_the_new_position()
    {
        var (scene, e) = Build();
        using var _ = scene;
        for (int i = 0; i < 5; i++)
        {
            Move(scene, e, Vector3.UnitX * 0.05f, Frame);
        }
        e.Enabled = false;
        Assert.False(e.IsEstimating);
        // Moved 10 m while disabled; counted as motion, it would swamp the 1 m/s expected below.
        e.Transform.Position += Vector3.UnitY * 10f;
        scene.Step(Frame);
        e.Enabled = true;
        Assert.Equal(0, e.TotalSampleCount);
        Assert.Equal(0f, e.Speed);
        Move(scene, e, Vector3.UnitY * Frame, Frame);
        Assert.Equal(1, e.TotalSampleCount);
        Assert.Equal(1f, e.Speed, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Fewer_than_one_sample_is_clamped_to_one_with_one_warning(int samples)
    {
        // Capturing starts before Build, so a warning raised while the component is being added is
        // caught too.
        using var log = Log.Capture();
        var (scene, e) = Build(samples);
        using var _ = scene;
        Move(scene, e, Vector3.UnitX * 2f * Frame, Frame);
        Move(scene, e, Vector3.UnitX * 3f * Frame, Frame);
        Assert.Equal(1, e.NumSamples);
        // A ring of one holds just the newest sample, so the speed is 3 and not 2.5, the average
        // of both moves.
        Assert.Equal(3f, e.Speed, 3);
        Assert.Equal(Vector3.Zero, e.Acceleration);
        Assert.Single(log.Of(LogLevel.Warning));
    }
}
