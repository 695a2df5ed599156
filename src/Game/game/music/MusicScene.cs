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
            // every size starts the clock on the first kick; the music effect is a third of the summed spectrum, which
            // grows with the bin count, and at 256 bins the music's pulse spans the materials' glow without saturating it
            Samples = SamplesCountPresets._256,
        });
        obj.AddComponent(new BeatMeter { BeatTopic = topic, Source = source });
        var playlist = obj.AddComponent(new MusicPlaylist());
        var importer = obj.AddComponent(new AudioFileImporter { BpmAnalyzer = player, Playlist = playlist });
        obj.AddComponent(new AudioImportHost { Importer = importer });
        player.LoadMainMusic(clip);
        source.Clip = clip;
        source.Play();
        return player;
    }
}
