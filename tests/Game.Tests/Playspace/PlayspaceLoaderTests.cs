/*
 * Tests how the room loader behaves against an emulated headset that refuses loads, has no stored
 * room, or captures one late, with an error or not at all. Run builds a scene around a configured
 * device, steps it in 0.1 s frames and records the loaded and failed notifications with their
 * times, along with the log. The tests compare both sequences with the expected ones and check how
 * many requests reached the device.
 */
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;

namespace RoomBoxer.Game.Tests.Playspace;

public class PlayspaceLoaderTests
{
    private const string Loading = "[PlayspaceLoader] Loading scene model...";
    private const string NoSceneLoaded = "[PlayspaceLoader] No scene loaded.";
    /// <summary>
    /// The colon after the bracket is part of the compared text; the prefix filter still matches
    /// this line.
    /// </summary>
    private const string Requesting = "[PlayspaceLoader]: Requesting Scene Capture.";
    private const string CaptureCompleted = "[PlayspaceLoader] Scene Capture completed successfully.";
    private const string CaptureFailed = "[PlayspaceLoader] Scene capture failed.";
    private const string CaptureError = "[PlayspaceLoader] Scene Capture failed with an unexpected error.";
    private const string NoResponse = "[PlayspaceLoader] Did not get a response following the completion of Scene Capture.";

    private static SceneModel Room() => RoomMapSceneModel.FromRoomMap(BuiltInRooms.Load(BuiltInRooms.DefaultName));

    /// <summary>Runs a loader against a device for some seconds and records its notifications in order.</summary>
    private static (List<string> events, IReadOnlyList<LogEntry> log, SceneDevice device) Run(SceneDevice device, float seconds)
    {
        using var capture = Log.Capture();
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, device);
        var loader = root.GetComponent<PlayspaceLoader>()!;
        var events = new List<string>();
        // Both handlers are attached before the first step, so early notifications are recorded
        // too. One decimal is enough for steps of 0.1 s.
        loader.OnSceneModelLoaded += () => events.Add($"loaded@{scene.Time.Now:f1}");
        loader.OnSceneModelFailedToLoad += () => events.Add($"failed@{scene.Time.Now:f1}");
        scene.RunSeconds(seconds, 0.1f);
        // The entries are copied before the using declarations close the capture on return.
        return (events, capture.Entries.ToArray(), device);
    }

    /// <summary>
    /// Filters out lines with other prefixes and puts the level in front, so a warning and an error
    /// with the same text differ.
    /// </summary>
    private static string[] LoaderLines(IEnumerable<LogEntry> log)
        => log.Where(e => e.Message.StartsWith("[PlayspaceLoader]", StringComparison.Ordinal)).Select(e => $"{e.Level}: {e.Message}").ToArray();

    [Fact]
    public void LoadRefusedTwiceThenAcceptedCountsDownWithoutFailing()
    {
        // Two refusals leave 5 - 2 = 3 attempts, so the last warning says 3. The loading line
        // comes with the accepted request, the third.
        var (events, log, device) = Run(new SceneDevice { StoredModel = Room(), LoadRequestsToRefuse = 2 }, 1f);
        Assert.Equal(
        [
            "Warning: [PlayspaceLoader] Loading scene model failed. Trying again (4 attempts remaining).",
            "Warning: [PlayspaceLoader] Loading scene model failed. Trying again (3 attempts remaining).",
            "Info: " + Loading,
        ], LoaderLines(log));
        Assert.Equal(["loaded@0.5"], events);
        Assert.Equal(3, device.LoadRequests);
    }

    [Fact]
    public void LoadRefusedFiveTimesGivesUpAfterFourWarnings()
    {
        // Ten refusals exceed the five attempts, so the loader's own limit ends the series. The
        // fifth refusal gives the error instead of a warning with 0 remaining.
        var (events, log, device) = Run(new SceneDevice { StoredModel = Room(), LoadRequestsToRefuse = 10 }, 2f);
        Assert.Equal(
        [
            "Warning: [PlayspaceLoader] Loading scene model failed. Trying again (4 attempts remaining).",
            "Warning: [PlayspaceLoader] Loading scene model failed. Trying again (3 attempts remaining).",
            "Warning: [PlayspaceLoader] Loading scene model failed. Trying again (2 attempts remaining).",
            "Warning: [PlayspaceLoader] Loading scene model failed. Trying again (1 attempt remaining).",
            "Error: [PlayspaceLoader] Failed after 5 attempts. Could not load scene model.",
            "Error: " + NoSceneLoaded,
        ], LoaderLines(log));
        // One notification for the whole series, not one per refusal.
        Assert.Single(events);
        Assert.StartsWith("failed", events[0]);
        Assert.Equal(5, device.LoadRequests);
    }

    /// <summary>
    /// Times add up from the capture request at 0.2 s, where a refusal fails at once. A capture of
    /// 0.5 s ends at 0.7 s; its room is loaded at 0.9 s, while a cancelled setup fails at 0.8 s.
    /// Without a report the loader gives up after 2 s, at 2.2 s. A late report still counts: a
    /// capture of 3 s ends at 3.2 s, then loads by 3.4 s or raises a second failure.
    /// </summary>
    public static TheoryData<string, SceneDevice, string[], string[]> CapturePaths() => new()
    {
        {
            "capture completes with a room",
            new SceneDevice { RoomSetupModel = Room(), CaptureSeconds = 0.5f },
            ["loaded@0.9"],
            [Loading, Requesting, CaptureCompleted, Loading]
        },
        {
            "user cancels room setup",
            new SceneDevice { RoomSetupModel = null, CaptureSeconds = 0.5f },
            ["failed@0.8"],
            [Loading, Requesting, CaptureCompleted, Loading, NoSceneLoaded]
        },
        {
            "capture refused",
            new SceneDevice { CaptureBehaviour = SceneCaptureBehaviour.Refused },
            ["failed@0.2"],
            [Loading, Requesting, CaptureFailed, NoSceneLoaded]
        },
        {
            "capture error",
            new SceneDevice { CaptureBehaviour = SceneCaptureBehaviour.Fails, CaptureSeconds = 0.5f },
            ["failed@0.7"],
            [Loading, Requesting, CaptureError, NoSceneLoaded]
        },
        {
            "capture never reports",
            new SceneDevice { CaptureBehaviour = SceneCaptureBehaviour.NeverReports },
            ["failed@2.2"],
            [Loading, Requesting, NoResponse, NoSceneLoaded]
        },
        {
            "capture reports after the timeout",
            new SceneDevice { RoomSetupModel = Room(), CaptureSeconds = 3f },
            ["failed@2.2", "loaded@3.4"],
            [Loading, Requesting, NoResponse, NoSceneLoaded, CaptureCompleted, Loading]
        },
        {
            "capture error after the timeout",
            new SceneDevice { CaptureBehaviour = SceneCaptureBehaviour.Fails, CaptureSeconds = 3f },
            ["failed@2.2", "failed@3.2"],
            [Loading, Requesting, NoResponse, NoSceneLoaded, CaptureError, NoSceneLoaded]
        },
    };

    [Theory]
    [MemberData(nameof(CapturePaths))]
    public void DeviceWithoutAModelGoesThroughTheCapture(string path, SceneDevice device, string[] expectedEvents, string[] expectedLines)
    {
        // 5 s goes beyond the latest expected event at 3.4 s, so surplus notifications would show
        // up as well.
        var (events, log, _) = Run(device, 5f);
        Assert.True(expectedEvents.SequenceEqual(events), $"{path}: {string.Join(", ", events)}");
        // Levels are left out here, unlike in LoaderLines: this theory checks text and order.
        var lines = log.Where(e => e.Message.StartsWith("[PlayspaceLoader]", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.True(expectedLines.SequenceEqual(lines), $"{path}: {string.Join(" | ", lines)}");
        // A cancelled setup, an error or a timeout must not lead to a second capture.
        Assert.Equal(1, device.CaptureRequests);
    }
}
