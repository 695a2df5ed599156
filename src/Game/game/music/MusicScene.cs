using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Music;

/// <summary>Builds the music player of a scene.</summary>
public static class MusicScene
{
    /// <summary>The music player object's name.</summary>
    public const string PlayerName = "Music Player";

    /// <summary>
    /// Adds the music player (an audio source, the beat detector on <paramref name="topic"/>, a beat meter, the
    /// muter, the playlist, the importer and the import host) and starts playing <paramref name="clip"/> in a loop; its tempo is analysed now unless cached.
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
        // the controller's menu (start) button mutes the music and restores it
        obj.AddComponent(new AudioMuter());
        var playlist = obj.AddComponent(new MusicPlaylist());
        var importer = obj.AddComponent(new AudioFileImporter { BpmAnalyzer = player, Playlist = playlist });
        obj.AddComponent(new AudioImportHost { Importer = importer });
        player.LoadMainMusic(clip);
        source.Clip = clip;
        source.Play();
        return player;
    }

    /// <summary>
    /// Adds a strip of <paramref name="bars"/> spectrum bars for <paramref name="source"/>, standing on
    /// <paramref name="position"/> and facing along <paramref name="rotation"/>'s forward, <paramref name="width"/> wide.
    /// </summary>
    public static SpectrumStrip AddSpectrumStrip(Scene scene, AudioSource source, Vector3 position, Quaternion rotation, int bars = 24, float width = 1.6f, float height = 0.6f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(bars, 1);
        float pitch = width / bars;
        float barWidth = pitch * 0.7f;
        var glow = new Material(ShaderKind.Unlit, "Spectrum Bar") { Color = new Color(0.3f, 0.85f, 1f) };
        var cube = Primitives.Box(Vector3.One);
        var bar = new Template("Spectrum Bar", obj =>
        {
            obj.Transform.LocalScale = new Vector3(barWidth, 0.02f * height, barWidth);
            // the body sits on the bar's foot, so a taller bar grows upwards
            var body = scene.CreateObject("Body", obj.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            body.AddComponent<MeshFilter>().Mesh = cube;
            body.AddComponent<MeshRenderer>().SharedMaterial = glow;
        });
        var holder = scene.CreateObject("Spectrum Strip");
        holder.Transform.Rotation = rotation;
        var elements = AudioSpectrum.CreateAudioSpectrum(bars, bar, pitch - barWidth, scene);
        foreach (var element in elements)
        {
            // the bars are laid out around (0, 0, 5); the strip carries that spot to where it stands
            element.Transform.SetParent(holder.Transform, false);
        }
        holder.Transform.Position = position - Vector3.Transform(new Vector3(-pitch / 2f, 0f, 5f), rotation);
        return holder.AddComponent(new SpectrumStrip { Source = source, Elements = elements, SpectrumSize = height });
    }
}
