/*
 * Runs the whole default scene and checks that a long run ends in the expected state with no
 * logged errors, and that equal seeds give equal bits. The first test waits for the room's floor,
 * steps 720 frames while it collects punch state names, then inspects the enemy, the props, the
 * beat and the log. The second compares two results of RunAndHash, one computed here and one
 * through FreshRun, and the plain string it returns can be compared across load contexts.
 */
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Scenes;

public class DefaultSceneTests
{
    private sealed class BeatCounter : IBeatTopicSubscriber
    {
        public int Beats;

        public void OnBeatTimer(float bpm) => Beats++;
    }

    [Fact]
    public void TheDefaultSceneLoadsTheRoomDropsPropsOnItsFloorAndBeatsToTheMusicWithoutErrors()
    {
        // Opened before the scene is built, so errors logged during the build reach the last check
        // too.
        using var log = Log.Capture();
        using var scene = new Scene("Default");
        var channels = new GameChannels();
        var beats = new BeatCounter();
        channels.Beat.Register(beats);
        var parts = DefaultScene.Build(scene, channels);

        // The floor arrives some frames after Build. The frame limit turns a room that never loads
        // into a failed check, and the null-forgiving read below relies on this one.
        Assert.True(scene.RunUntil(() => channels.Playspace.Manager?.PrimaryFloorRegion is not null, maxFrames: 900));
        var floor = channels.Playspace.Floor!;
        var enemy = parts.Playspace.GetComponent<RoomBoxer.Game.Scenes.Enemy.SandboxEnemy>()!;
        var states = new HashSet<string>();
        // 720 frames of 1/90 s are eight seconds. At 120 bpm that is room for 16 beats, so the
        // minimum of 4 below is loose; beats raised during the wait for the floor count as well.
        for (int frame = 0; frame < 720; frame++)
        {
            scene.Step(1f / 90f);
            // Polled on each frame because a state shows only while it is the current one; the set
            // keeps each name once.
            foreach (var name in RoomBoxer.Game.Content.Boxer.BoxerAnimatorController.Punches)
            {
                if (enemy.Current!.GetComponent<RoomBoxer.Engine.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(name))
                {
                    states.Add(name);
                }
            }
        }

        // the enemy stands on the floor and throws punches to the beat
        var head = enemy.Current!.GetComponent<RoomBoxer.Engine.Animation.Animator>()!.GetBone(nameof(RoomBoxer.Engine.Animation.Rig.HumanBone.Head))!;
        Assert.InRange(head.Position.Y - floor.Transform.Position.Y, 1.3f, 1.9f);
        Assert.NotEmpty(states);

        var props = parts.Playspace.GetComponent<SandboxProps>()!.Props;
        Assert.Equal(5, props.Count);
        foreach (var prop in props)
        {
            // every prop came to rest on the floor, none fell through it or flew off
            Assert.InRange(prop.Transform.Position.Y - floor.Transform.Position.Y, 0.05f, 1.2f);
            Assert.True(prop.Velocity.Length() < 0.2f, $"{prop.Name} still moves at {prop.Velocity.Length()} m/s");
        }
        Assert.True(beats.Beats >= 4, $"only {beats.Beats} beats in eight seconds of music");
        Assert.InRange(channels.Beat.Bpm, 120f, 140f);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void TheSameSeedAndFrameTimesGiveABitIdenticalScene()
    {
        // the second run starts from fresh code and statics, as a new process would: a value cached by the first
        // run (a seed, a table, a lazily made asset) cannot make the two agree
        Assert.Equal(RunAndHash(), RunInFreshLoadContext());
    }

    private static string RunInFreshLoadContext() => FreshRun.Invoke<string>(typeof(DefaultSceneTests), nameof(RunAndHash));

    private static string RunAndHash()
    {
        // Seeded before Build, so that random draws made while the scene is built repeat as well.
        RoomBoxer.Engine.Mathematics.Rng.Seed(7);
        using var scene = new Scene("Default");
        var parts = DefaultScene.Build(scene, new GameChannels());
        scene.Run(300);
        // every bit of every pose: position and the whole rotation
        var text = new System.Text.StringBuilder();
        foreach (var o in scene.AllObjects(includeInactive: true))
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            text.Append(o.Name).Append(':');
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // The raw bits leave no tolerance: 1 is written as 3f800000, and 0 and -0 differ
                // although they compare as equal.
                text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8")).Append(',');
            }
            text.Append('|');
        }
        text.Append('#').Append(parts.Music.GetComponent<RoomBoxer.Game.Music.BeatMeter>()!.Beats);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())));
    }
}
