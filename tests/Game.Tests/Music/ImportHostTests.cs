/*
 * Follows an audio file from import to playback: the host decodes it and runs the tempo warmer off
 * the main thread, then hands it to the playlist and player during a scene step. Build wires these
 * parts together, and each test supplies the warmer, which may block, throw or return a tempo.
 * Awaiting the task from Import covers just the background work, so a test must also step the
 * scene before it looks at the result. The audio files are written to a temporary directory.
 */
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Tests.Music;

public sealed class ImportHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases never see one
    /// another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roomboxer-import-").FullName;

    /// <summary>
    /// xUnit calls this after each test case; the delete is recursive because the directory still
    /// holds the files written there.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The importer gets the rig's player as its tempo analyser, while the host gets the warmer.
    /// The caller owns the returned rig and has to dispose it.
    /// </summary>
    private (MusicRig rig, AudioImportHost host, MusicPlaylist playlist) Build(Func<AudioClip, IProgress<float>, CancellationToken, int?> warmer)
    {
        var rig = new MusicRig(bpm: 120);
        var obj = rig.Scene.CreateObject("Import");
        var playlist = obj.AddComponent<MusicPlaylist>();
        var importer = obj.AddComponent(new AudioFileImporter { BpmAnalyzer = rig.Player, Playlist = playlist });
        var host = obj.AddComponent(new AudioImportHost { Importer = importer, TempoWarmer = warmer });
        return (rig, host, playlist);
    }

    [Fact]
    public async Task A_good_file_is_decoded_and_warmed_off_the_main_thread_and_handed_over_on_the_next_frame()
    {
        using var release = new ManualResetEventSlim();
        // Two signals fix the order: this one tells the test that the warmer is running, and
        // release lets the warmer finish. The state in between can then be checked without a race.
        using var analysing = new ManualResetEventSlim();
        bool ranAfterImportReturned = false;
        var (rig, host, playlist) = Build((clip, progress, _) =>
        {
            progress.Report(0.5f);
            // Set after the report, so the test does not wake before the progress value has been
            // sent.
            analysing.Set();
            // Import must have returned for the test to release this; run on the caller it would time out
            ranAfterImportReturned = release.Wait(TimeSpan.FromSeconds(10));
            return 100;
        });
        // A deconstructed tuple cannot be declared with using, so a second variable takes over the
        // disposal.
        using var _ = rig;
        string path = Path.Combine(_dir, "Fight Song.wav");
        WavWriter.WriteFile(path, MusicRig.SteadyTone(seconds: 2f));

        var work = host.Import(path);
        Assert.True(analysing.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(host.IsLoading);
        // The warmer reported 0.5 of its own work, which shows as 0.75: it fills the second half
        // of the bar, 0.5 + 0.5 × 0.5.
        Assert.Equal(0.75f, host.Progress);
        // A frame that passes while the warmer is still blocked must not hand the clip over.
        rig.Scene.Step(MusicRig.Frame);
        Assert.Null(rig.Player.LoadedClip);
        release.Set();
        await work.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(ranAfterImportReturned);
        Assert.Equal(1f, host.Progress);
        // The background work is complete, but the clip reaches the player in the next step, on
        // the thread that runs the scene.
        Assert.Null(rig.Player.LoadedClip);

        rig.Scene.Step(MusicRig.Frame);
        Assert.False(host.IsLoading);
        Assert.Equal(path, playlist.Playlist[0]);
        Assert.Equal("Fight Song", rig.Player.LoadedClip?.Name);
        // The 100 is the warmer's answer; the rig itself was built with 120.
        Assert.Equal("Playing \"Fight Song\" (100 BPM)", host.Status);
    }

    [Theory]
    [InlineData("broken.mp3", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData("empty.wav", new byte[0])]
    [InlineData("missing.ogg", null)]
    public async Task A_file_that_cannot_be_decoded_is_reported_and_the_current_music_keeps_playing(string name, byte[]? content)
    {
        var (rig, host, playlist) = Build((_, _, _) => throw new InvalidOperationException("never asked"));
        using var _ = rig;
        var current = MusicRig.SteadyTone();
        rig.Play(current);
        string path = Path.Combine(_dir, name);
        // A null content writes nothing, which makes the missing-file case.
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }

        using var log = Log.Capture();
        // The await also shows that a failed decode does not fault the task: an exception would
        // surface here.
        await host.Import(path).WaitAsync(TimeSpan.FromSeconds(30));
        rig.Scene.Run(5, MusicRig.Frame);

        var warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.StartsWith($"[AudioImportHost] Cannot read audio file \"{path}\": ", warning);
        Assert.EndsWith(" The current music keeps playing.", warning);
        Assert.StartsWith($"Cannot read audio file \"{path}\": ", host.Status);
        Assert.False(host.IsLoading);
        Assert.Same(current, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
        // Full volume after five frames shows that no fade-out was begun for a file that never
        // arrived.
        Assert.Equal(1f, rig.Source.Volume);
        Assert.Equal(0, playlist.Count);
    }

    [Fact]
    public async Task A_file_picked_again_plays_again_but_is_listed_once_even_when_its_tempo_warm_up_runs_out_of_memory()
    {
        var (rig, host, playlist) = Build((_, _, _) => throw new OutOfMemoryException());
        using var _ = rig;
        string path = Path.Combine(_dir, "Again.wav");
        WavWriter.WriteFile(path, MusicRig.SteadyTone(seconds: 1f));

        // The warmer's OutOfMemoryException does not come out of the task, and the clip is still
        // handed over.
        await host.Import(path).WaitAsync(TimeSpan.FromSeconds(30));
        rig.Scene.Step(MusicRig.Frame);
        var first = rig.Player.LoadedClip;
        await host.Import(path).WaitAsync(TimeSpan.FromSeconds(30));
        rig.Scene.Step(MusicRig.Frame);

        Assert.False(host.IsLoading);
        Assert.NotNull(first);
        // A different clip object shows that the second import decoded the file again instead of
        // reusing the first result.
        Assert.NotSame(first, rig.Player.LoadedClip);
        Assert.Equal(1, playlist.Count);
    }

    [Fact]
    public async Task Files_dropped_together_join_the_playlist_in_order_and_the_first_that_can_be_read_plays()
    {
        using var firstHeld = new ManualResetEventSlim();
        var (rig, host, playlist) = Build((_, _, _) =>
        {
            // the file that plays is the slowest: the others finish first
            firstHeld.Wait(TimeSpan.FromSeconds(30));
            return 90;
        });
        using var _ = rig;
        string[] names = ["One.wav", "Two.wav", "Three.wav"];
        string[] paths = names.Select(n => Path.Combine(_dir, n)).ToArray();
        foreach (string path in paths)
        {
            WavWriter.WriteFile(path, MusicRig.SteadyTone(seconds: 1f));
        }

        var work = host.Import(paths);
        // Gives the other files time to finish, so an import that listed files as they became
        // ready would show up in the count below.
        await Task.Delay(200);
        rig.Scene.Run(3, MusicRig.Frame);
        Assert.Equal(0, playlist.Count);
        firstHeld.Set();
        await work.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Scene.Step(MusicRig.Frame);

        // The playlist is keyed by position, so the entries are sorted by key before they are
        // compared with the order of the drop.
        Assert.Equal(paths, playlist.Playlist.OrderBy(e => e.Key).Select(e => e.Value));
        Assert.Equal("One", rig.Player.LoadedClip?.Name);
        Assert.Equal(0, playlist.CurrentSong);

        // an unreadable first file leaves the turn to the next
        string broken = Path.Combine(_dir, "Broken.mp3");
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8]);
        string four = Path.Combine(_dir, "Four.wav");
        WavWriter.WriteFile(four, MusicRig.SteadyTone(seconds: 1f));
        // The event stays set, so the warmer no longer blocks. Of the three files, the broken one
        // is left out and Two.wav is listed already, so the count goes from 3 to 4 and Four.wav
        // gets index 3.
        await host.Import([broken, four, paths[1]]).WaitAsync(TimeSpan.FromSeconds(30));
        rig.Scene.Run(3, MusicRig.Frame);
        Assert.Equal(4, playlist.Count);
        Assert.Equal(four, playlist.Playlist[3]);
        Assert.Equal(3, playlist.CurrentSong);
        rig.Scene.RunSeconds(1.1f, MusicRig.Frame);
        Assert.Equal("Four", rig.Player.LoadedClip?.Name);
    }

    [Fact]
    public async Task Picking_a_row_plays_that_file()
    {
        var (rig, host, playlist) = Build((_, _, _) => 100);
        using var _ = rig;
        string first = Path.Combine(_dir, "First.wav"), second = Path.Combine(_dir, "Second.wav");
        WavWriter.WriteFile(first, MusicRig.SteadyTone(seconds: 1f));
        WavWriter.WriteFile(second, MusicRig.SteadyTone(seconds: 1f));
        await host.Import([first, second]).WaitAsync(TimeSpan.FromSeconds(30));
        rig.Scene.Step(MusicRig.Frame);
        Assert.Equal("First", rig.Player.LoadedClip?.Name);

        playlist.PlayNext();
        rig.Scene.Step(MusicRig.Frame);
        Assert.True(host.IsLoading);
        // PlayNext gives no task to await, so the loop polls: each round waits 10 ms and steps a
        // frame to let finished work be handed over. After 300 rounds, about 3 s, it gives up and
        // the checks below fail.
        for (int i = 0; i < 300 && host.IsLoading; i++)
        {
            await Task.Delay(10);
            rig.Scene.Step(MusicRig.Frame);
        }

        Assert.Equal("Second", rig.Player.LoadedClip?.Name);
        Assert.Equal(1, playlist.CurrentSong);
        // Playing a listed file goes through the import again but must not add a second row.
        Assert.Equal(2, playlist.Count);
        Assert.Equal("Playing \"Second\" (100 BPM)", host.Status);
    }
}
