using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Audio.Tempo;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Music;

/// <summary>
/// Brings a user's audio file into the game without stalling it: the file is read and decoded and its tempo
/// analysed on a worker thread, and the finished clip is handed to the importer on the main thread.
/// </summary>
/// <remarks>
/// <para>The host calls <see cref="Import(string)"/> for a dropped file or <c>--music PATH</c>, and
/// <see cref="Import(IReadOnlyList{string})"/> for several files dropped at once. On success the importer hears
/// <see cref="AudioFileImporter.OnFileSelected"/> and then <see cref="AudioFileImporter.OnLoaded"/> in the first frame
/// after the work is done; the tempo cache is warm by then, so the music player's tempo step costs nothing. Files are
/// handed over in the order they were given, whichever finishes first; of several at once, the first that can be read
/// plays and the others only join the playlist. Picking another entry of the playlist (a row, Previous, Next) imports
/// and plays that file. A file that cannot be read logs a warning naming the file and the reason, shows it in
/// <see cref="Status"/>, and leaves the current music playing (and the playlist unchanged).</para>
/// <para><see cref="Progress"/>, <see cref="IsLoading"/> and <see cref="Status"/> may be read every frame for the HUD.</para>
/// </remarks>
public class AudioImportHost : Component
{
    // reading the file, decoding it and analysing its tempo take these shares of the progress bar
    private const float ReadShare = 0.3f;
    private const float DecodedAt = 0.5f;

    private readonly Queue<Ticket> _order = new();
    private readonly CancellationTokenSource _cancel = new();
    private int _pending;
    private int? _playedSong; // the entry last played or seen as current; null until the first frame with a playlist
    private float _progress = 1f;
    private string _status = "";

    /// <summary>Gets the picked files and the loaded clips.</summary>
    public AudioFileImporter? Importer { get; set; }

    /// <summary>Warms the tempo estimate of a decoded clip off the main thread; the shared tempo cache unless replaced.</summary>
    public Func<AudioClip, IProgress<float>, CancellationToken, int?> TempoWarmer { get; set; } =
        static (clip, progress, ct) => TempoCache.GetOrAnalyze(clip, progress, ct);

    /// <summary>0..1 through the latest import (1 when idle).</summary>
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>True while a file is being read, decoded or analysed.</summary>
    public bool IsLoading => Volatile.Read(ref _pending) > 0;

    /// <summary>One line for the HUD: what is loading, what was loaded, or why a file could not be.</summary>
    public string Status => Volatile.Read(ref _status);

    /// <summary>Starts importing <paramref name="path"/> to play it; main thread.</summary>
    /// <returns>The background work, done when the clip waits for the next frame (never faulted).</returns>
    public Task Import(string path) => Import([path]);

    /// <summary>
    /// Starts importing several files, as dropped together: they join the playlist in this order and the first that
    /// can be read plays. Main thread.
    /// </summary>
    /// <returns>The background work, done when every clip waits for the next frame (never faulted).</returns>
    public Task Import(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var batch = new Batch();
        var work = new List<Task>(paths.Count);
        foreach (string path in paths)
        {
            if (string.IsNullOrWhiteSpace(path))
            {
                Fail(path ?? "", "no file was given");
                continue;
            }
            Interlocked.Increment(ref _pending);
            SetProgress(0f);
            Volatile.Write(ref _status, $"Loading \"{Path.GetFileName(path)}\"…");
            var ct = _cancel.Token;
            // only the file that will play needs its tempo now
            bool warm = batch.Tickets == 0;
            var ticket = new Ticket(path, batch, Task.Run(() => Load(path, warm, ct), CancellationToken.None));
            batch.Tickets++;
            _order.Enqueue(ticket);
            work.Add(ticket.Work);
        }
        return Task.WhenAll(work);
    }

    protected internal override void OnFrame()
    {
        // hand the results over in the order the files were given
        while (_order.TryPeek(out var ticket) && ticket.Work.IsCompleted)
        {
            _order.Dequeue();
            Interlocked.Decrement(ref _pending);
            Deliver(ticket.Work.Result, ticket.Batch);
        }
        FollowPlaylistPick();
    }

    private void Deliver(Result result, Batch batch)
    {
        if (result.Clip is null)
        {
            Fail(result.Path, result.Error!);
            return;
        }
        var importer = Importer;
        if (importer is null)
        {
            Log.Warning("[AudioImportHost] No audio importer to hand the loaded clip to.");
            return;
        }
        // a file picked again (from the playlist, or dropped twice) is played again, not listed twice
        var playlist = importer.Playlist;
        if (playlist is null || !playlist.Playlist.Values.Contains(result.Path))
        {
            importer.OnFileSelected(result.Path);
        }
        if (batch.Played)
        {
            Volatile.Write(ref _status, $"Added \"{result.Clip.Name}\" to the playlist");
            return;
        }
        batch.Played = true;
        importer.OnLoaded(result.Clip);
        if (playlist is not null && KeyOf(playlist, result.Path) is int key)
        {
            // the playing file is the current entry; selecting it here is no pick to follow
            playlist.PlaySpecific(key);
            _playedSong = key;
        }
        string tempo = result.Bpm is { } bpm ? $" ({bpm} BPM)" : "";
        Volatile.Write(ref _status, $"Playing \"{result.Clip.Name}\"{tempo}");
    }

    /// <summary>A row, Previous or Next moved the playlist's current entry: play that file.</summary>
    private void FollowPlaylistPick()
    {
        if (Importer?.Playlist is not { Count: > 0 } playlist || playlist.CurrentSong == _playedSong)
        {
            return;
        }
        bool picked = _playedSong is not null;
        _playedSong = playlist.CurrentSong;
        if (picked && playlist.Playlist.TryGetValue(playlist.CurrentSong, out string? path))
        {
            Import(path);
        }
    }

    private static int? KeyOf(MusicPlaylist playlist, string path)
    {
        foreach (var (key, value) in playlist.Playlist)
        {
            if (value == path)
            {
                return key;
            }
        }
        return null;
    }

    protected internal override void OnDestroyed()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private Result Load(string path, bool warm, CancellationToken ct)
    {
        AudioClip clip;
        try
        {
            clip = Decode(path);
        }
        catch (AudioDecodeException e)
        {
            return new Result(path, null, null, e.Reason);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Result(path, null, null, $"the file cannot be read ({e.Message})");
        }
        catch (OutOfMemoryException)
        {
            return new Result(path, null, null, "the file is too large to load");
        }
        SetProgress(DecodedAt);
        int? bpm = null;
        if (!warm)
        {
            // a file that only joins the playlist is checked, not analysed: it is decoded again when picked
            SetProgress(1f);
            return new Result(path, clip, null, null);
        }
        try
        {
            bpm = TempoWarmer(clip, new ShareProgress(this, DecodedAt, 1f), ct);
        }
        catch (Exception)
        {
            // the music player asks again on the main thread and falls back to a default tempo; even running out of
            // memory here must not lose the decoded clip or leave the import pending for ever
        }
        SetProgress(1f);
        return new Result(path, clip, bpm, null);
    }

    private AudioClip Decode(string path)
    {
        FileStream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new AudioDecodeException(path, "the file cannot be opened (" + e.Message + ")", e);
        }
        using var stream = new ProgressReadStream(file, read => SetProgress(read * ReadShare));
        return AudioDecoder.Decode(stream, path);
    }

    private void Fail(string path, string reason)
    {
        string message = $"Cannot read audio file \"{path}\": {reason}.";
        Log.Warning("[AudioImportHost] " + message + " The current music keeps playing.");
        Volatile.Write(ref _status, message);
        SetProgress(1f);
    }

    private void SetProgress(float value) => Volatile.Write(ref _progress, value);

    private sealed record Result(string Path, AudioClip? Clip, int? Bpm, string? Error);

    private sealed record Ticket(string Path, Batch Batch, Task<Result> Work);

    /// <summary>Files given together: the first that can be read plays.</summary>
    private sealed class Batch
    {
        public int Tickets;
        public bool Played;
    }

    /// <summary>Maps a 0..1 report onto a share of the whole import; reports may come from several threads.</summary>
    private sealed class ShareProgress(AudioImportHost host, float from, float to) : IProgress<float>
    {
        public void Report(float value) => host.SetProgress(from + (to - from) * Math.Clamp(value, 0f, 1f));
    }
}
