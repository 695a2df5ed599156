/*
 * Checks when a timeline director enters and leaves its clips during play, scrubbing, looping and
 * stopping. Build puts recording clips on one track, and their behaviours append to a shared list,
 * so the list gives the order of calls across clips. Each entry call carries the evaluation's
 * number and time step, which the expected strings spell out.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Timeline;

namespace RoomBoxer.Engine.Tests.Timeline;

public class PlayableDirectorTests
{
    private sealed class Recording : PlayableBehaviour
    {
        public List<string>? Calls;
        public string Name = "";

        public override void OnBehaviourPlay(Playable playable, FrameData info) => Calls!.Add($"{Name}+ {info.FrameId} {info.DeltaTime:0.00}");

        public override void OnBehaviourPause(Playable playable, FrameData info) => Calls!.Add($"{Name}-");
    }

    private sealed class RecordingAsset : PlayableAsset
    {
        public Recording Template = new();

        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, Template);
    }

    private sealed class PlainTrack : TrackAsset
    {
    }

    private static (Scene Scene, PlayableDirector Director, List<string> Calls) Build(DirectorWrapMode wrap, params (string Name, double Start, double Duration)[] clips)
    {
        var scene = new Scene();
        var calls = new List<string>();
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<PlainTrack>();
        foreach (var (name, start, duration) in clips)
        {
            // The nested initialiser fills the Recording the asset already made, and every clip
            // gets the same list.
            track.CreateClip(new RecordingAsset { Template = { Calls = calls, Name = name } }, start, duration);
        }
        var director = scene.CreateObject("director").AddComponent(new PlayableDirector { PlayableAsset = timeline, ExtrapolationMode = wrap });
        return (scene, director, calls);
    }

    [Fact]
    public void ClipsAreEnteredAndLeftOnceAsThePlayheadPassesAndAClipShorterThanAFrameIsNotSkipped()
    {
        var (scene, _, calls) = Build(DirectorWrapMode.Hold, ("a", 0.0, 0.5), ("blip", 0.6, 0.01), ("b", 0.8, 1.0));
        using (scene)
        {
            scene.Run(100, 0.1f);
        }
        // Evaluation 6 lands on 0.6, and the next one at 0.7 is past blip's end at 0.61. Hold
        // keeps the playhead on the last clip, so b has no leaving call.
        Assert.Equal(new[] { "a+ 0 0.00", "a-", "blip+ 6 0.10", "blip-", "b+ 8 0.10" }, calls);
    }

    [Fact]
    public void ScrubbingBackIntoAClipPlaysItWithANegativeStep()
    {
        var (scene, director, calls) = Build(DirectorWrapMode.Hold, ("a", 0.0, 0.2), ("b", 1.0, 0.5));
        using (scene)
        {
            scene.Run(3, 0.1f);
            calls.Clear();
            // Setting Time evaluates at once, without a scene step. The playhead stood at 0.3, so
            // the steps are 1.2 − 0.3 = 0.9 and then 0.1 − 1.2 = −1.1.
            director.Time = 1.2;
            director.Time = 0.1;
        }
        Assert.Equal(new[] { "b+ 4 0.90", "b-", "a+ 5 -1.10" }, calls);
    }

    [Fact]
    public void ALoopingTimelineEntersItsClipsAgainAndStopLeavesThePlayingOnes()
    {
        var (scene, director, calls) = Build(DirectorWrapMode.Loop, ("a", 0.0, 0.3));
        using (scene)
        {
            scene.Run(14, 0.1f); // 1.3 s of a 0.3 s timeline
            int entries = calls.Count(c => c.StartsWith("a+", StringComparison.Ordinal));
            // One entry at the start and one for each wrap, at 0.3, 0.6, 0.9 and 1.2 s.
            Assert.Equal(5, entries);
            director.Stop();
            Assert.Equal("a-", calls[^1]);
            Assert.Null(director.Graph);
        }
    }
}
