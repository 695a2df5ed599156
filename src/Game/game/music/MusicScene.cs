using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Music;

/// <summary>Builds the music player of a scene.</summary>
public static class MusicScene
{
    /// <summary>The music player object's name.</summary>
    public const string PlayerName = "Music Player";

    /// <summary>
    /// Adds the music player (an audio source, the beat detector on <paramref name="topic"/>, a beat meter, the
    /// playlist, the importer and the import host) and starts playing <paramref name="clip"/> in a loop; its tempo is analysed now unless cached.
    /// </summary>
    public static JustBeatsToFx AddMusicPlayer(Scene scene, BeatTopic topic, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(topic);
        ArgumentNullException.ThrowIfNull(clip);
        var obj = scene.CreateObject(PlayerName);
        var source = obj.AddComponent(new AudioSource { PlayOnAwake = false, Loop = true });
        var player = obj.AddComponent(new JustBeatsToFx
        {
            BeatTopic = topic,
            AudioSource = source,
            // the onset test needs the mean bin to rise by 0.001; the finer the spectrum the smaller each bin, and at
            // 2048 bins the built-in music's kicks never rise that far, so the player listens at the coarsest size
            Samples = SamplesCountPresets._256,
        });
        obj.AddComponent(new BeatMeter { BeatTopic = topic });
        var playlist = obj.AddComponent(new MusicPlaylist());
        var importer = obj.AddComponent(new AudioFileImporter { BpmAnalyzer = player, Playlist = playlist });
        obj.AddComponent(new AudioImportHost { Importer = importer });
        player.LoadMainMusic(clip);
        source.Clip = clip;
        source.Play();
        return player;
    }
}
