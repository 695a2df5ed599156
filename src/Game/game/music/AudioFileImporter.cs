using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Music;

/// <summary>
/// Receives the host's file notifications: a picked file goes into the playlist, a loaded clip becomes the fight
/// music through the music player (tempo analysis, then a one-second cross-fade).
/// </summary>
public class AudioFileImporter : Component
{
    private JustBeatsToFx? _bpmAnalyzer;
    private MusicPlaylist? _playlist;

    /// <summary>The music player.</summary>
    public JustBeatsToFx? BpmAnalyzer
    {
        get => _bpmAnalyzer;
        set => _bpmAnalyzer = value;
    }

    public MusicPlaylist? Playlist
    {
        get => _playlist;
        set => _playlist = value;
    }

    public void OnFileSelected(string path)
    {
        if (_playlist is null)
        {
            Log.Warning("[AudioFileImporter] No playlist to add the file to.");
            return;
        }
        _playlist.AddClip(path);
    }

    /// <summary>Starts the music player's load-and-play routine, owned by this importer.</summary>
    public Routine? OnLoaded(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_bpmAnalyzer is null)
        {
            Log.Warning("[AudioFileImporter] No music player to play the loaded clip.");
            return null;
        }
        return StartRoutine(_bpmAnalyzer.LoadAndPlayMusic(clip));
    }
}
