/*
 * Checks how timeline clips reach their listeners through TimelineEventBindings. Build makes a
 * stopped director whose track holds two clips; Play adds the bindings component to the director's
 * object and binds the track to it, and only then can a listener be attached to a clip. The second
 * test skips the director and works on the paired key and value tables directly.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Timeline;
using TovikGames.Useful;

namespace RoomBoxer.Game.Tests.Util;

public class TimelineEventTrackTests
{
    /// <summary>
    /// The clips cover 0.5 to 0.7 s and 1.0 to 1.2 s. The caller owns the returned scene and must
    /// dispose it.
    /// </summary>
    private static (Scene Scene, PlayableDirector Director, TimelineEventClip First, TimelineEventClip Second) Build()
    {
        var scene = new Scene();
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<TimelineEventTrack>();
        var first = new TimelineEventClip();
        var second = new TimelineEventClip();
        track.CreateClip(first, 0.5, 0.2);
        track.CreateClip(second, 1.0, 0.2);
        var director = scene.CreateObject("show").AddComponent(new PlayableDirector { PlayableAsset = timeline, PlayOnAwake = false });
        return (scene, director, first, second);
    }

    [Fact]
    public void APlayedTrackOnABareObjectAddsAndBindsTheBindingsAndItsClipsFireForwardOnly()
    {
        var (scene, director, first, second) = Build();
        using (scene)
        {
            director.Play();
            var bindings = director.SceneObject.GetComponent<TimelineEventBindings>();
            Assert.NotNull(bindings);
            Assert.Same(bindings, director.GetGenericBinding(director.PlayableAsset!.Tracks[0]));
            Assert.True(first.IsBinding(bindings));
            var fired = new List<string>();
            bindings!.EventOf(first).AddListener(() => fired.Add("first"));
            bindings.EventOf(second).AddListener(() => fired.Add("second"));
            // 1.5 s runs past the end of both clips, so each has had its one chance to fire.
            scene.RunSeconds(1.5f, 0.05f);
            Assert.Equal(new[] { "first", "second" }, fired);
            // scrubbing back into a clip fires nothing
            director.Time = 0.55;
            Assert.Equal(2, fired.Count);
        }
    }

    [Fact]
    public void TheSameClipIsListedOnceAndADeletedClipIsCleanedOutBeforeTheNextIsAdded()
    {
        using var scene = new Scene();
        var bindings = scene.CreateObject("show").AddComponent(new TimelineEventBindings());
        var clip = new TimelineEventClip();
        var dead = new TimelineEventClip();
        bindings.AddEvent(clip);
        bindings.AddEvent(dead);
        // Adding a clip that is already listed changes nothing, so the count stays at 2.
        bindings.AddEvent(clip);
        Assert.Equal(2, bindings.eventKeyTable.Count);
        dead.Destroy();
        // This call drops the destroyed clip and then adds the new one: 2 - 1 + 1 = 2. Keys and
        // values are matched by index, so both tables must shrink together.
        bindings.AddEvent(new TimelineEventClip());
        Assert.Equal(2, bindings.eventKeyTable.Count);
        Assert.Equal(bindings.eventKeyTable.Count, bindings.eventValueTable.Count);
        Assert.Equal(-1, bindings.IndexOfEvents(dead));
        Assert.Equal(0, bindings.IndexOfEvents(clip));
    }
}
