/*
 * Checks the music menu around the player: a playlist that wraps, its rows and buttons, a mute
 * toggle, spectrum bars and the importer that feeds picked files in. Each test builds its own
 * headless scene, so no state passes between them. Input is faked at the edge, by UI clicks or by
 * a scripted device that is read when the scene steps. Where an effect needs frames, as with
 * muting and the importer's delayed start, the test steps the scene before it asserts.
 */
using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Tests.Music;

public class PlaylistAndImportTests
{
    [Fact]
    public void Playlist_keys_follow_the_order_of_adding_and_previous_and_next_wrap_around()
    {
        using var scene = new Scene();
        var playlist = scene.CreateObject("Playlist").AddComponent<MusicPlaylist>();
        foreach (var path in new[] { "a.ogg", "b.mp3", "c.wav" })
        {
            playlist.AddClip(path);
        }
        // The keys are sorted before comparing, so this pins which keys exist, not the order the
        // dictionary yields them in.
        Assert.Equal(new[] { 0, 1, 2 }, playlist.Playlist.Keys.Order());
        Assert.Equal("b.mp3", playlist.Playlist[1]);

        // From the last of three songs, next wraps 2 to 0, previous wraps 0 back to 2, and a
        // second previous is a plain step to 1.
        playlist.PlaySpecific(2);
        playlist.PlayNext();
        Assert.Equal(0, playlist.CurrentSong);
        playlist.PlayPrevioust();
        Assert.Equal(2, playlist.CurrentSong);
        playlist.PlayPrevioust();
        Assert.Equal(1, playlist.CurrentSong);
    }

    [Fact]
    public void Rows_show_their_path_and_clicks_select_them_and_the_previous_and_next_buttons_step()
    {
        using var scene = new Scene();
        var canvas = scene.CreateObject("Menu");
        canvas.AddComponent<Canvas>();
        var list = scene.CreateObject("List", canvas.Transform).AddComponent<UiLayoutGroup>();
        var previous = scene.CreateObject("Previous", canvas.Transform).AddComponent<UiButton>();
        var next = scene.CreateObject("Next", canvas.Transform).AddComponent<UiButton>();
        var row = new Template("Row", root =>
        {
            root.AddComponent<UiButton>();
            root.Scene.CreateObject("Label", root.Transform).AddComponent<UiText>();
        });
        // The list, row template and buttons are set in the initializer, so they are already in
        // place when the component is attached.
        var playlist = scene.CreateObject("Playlist").AddComponent(new MusicPlaylist
        {
            UiList = list,
            UiListElement = row,
            Previous = previous,
            Next = next,
        });
        foreach (var path in new[] { "a.ogg", "b.mp3", "c.wav" })
        {
            playlist.AddClip(path);
        }

        Assert.Equal(3, list.Transform.ChildCount);
        Assert.Equal("b.mp3", list.Transform.GetChild(1).SceneObject.GetComponentInChildren<UiText>()!.Text);
        playlist.PlaySpecific(2);
        // Clicking row 1 selects song 1; two clicks on next then go 1 to 2 to 0, and previous
        // wraps back to 2.
        Assert.True(Ui.Click(list.Transform.GetChild(1).SceneObject.GetComponent<UiButton>()!));
        Assert.Equal(1, playlist.CurrentSong);
        Ui.Click(next);
        Ui.Click(next);
        Assert.Equal(0, playlist.CurrentSong);
        Ui.Click(previous);
        Assert.Equal(2, playlist.CurrentSong);
    }

    [Fact]
    public void An_empty_playlist_keeps_its_index_in_range()
    {
        using var scene = new Scene();
        var playlist = scene.CreateObject("Playlist").AddComponent<MusicPlaylist>();
        // With no clips there is no count to wrap by, so stepping either way must leave the index
        // at 0 and not throw.
        playlist.PlayNext();
        playlist.PlayPrevioust();
        Assert.Equal(0, playlist.CurrentSong);
    }

    private sealed class MenuButtonScript : IXrInputSource
    {
        public bool Press;

        /// <summary>
        /// The flag is cleared as it is read, so one request presses the button for a single poll
        /// and a later step without a request sees no press.
        /// </summary>
        public void Poll(XrInputFrame frame, float deltaSeconds)
        {
            if (Press)
            {
                frame.Pressed |= XrButton.Start;
                Press = false;
            }
        }
    }

    [Fact]
    public void Muter_toggles_on_the_start_button_between_silence_and_the_volume_the_source_had_when_created()
    {
        using var scene = new Scene();
        var script = new MenuButtonScript();
        scene.GetSystem<XrDevice>().Source = script;
        var obj = scene.CreateObject("Music");
        // The volume is set before the muter is attached, because the muter restores the volume it
        // found at creation.
        var source = obj.AddComponent(new AudioSource { Volume = 0.7f });
        obj.AddComponent<AudioMuter>();

        // Setting the flag alone does nothing; the step that follows makes the device poll the
        // script and lets the muter react.
        void Press()
        {
            script.Press = true;
            scene.Step(1f / 90f);
        }

        scene.Step(1f / 90f);
        Assert.Equal(0.7f, source.Volume);
        Press();
        Assert.Equal(0f, source.Volume);
        // A frame without a press must leave the source muted: the toggle follows presses, not
        // frames.
        scene.Step(1f / 90f);
        Assert.Equal(0f, source.Volume);
        Press();
        Assert.Equal(0.7f, source.Volume);

        // A volume changed later is not remembered: after muting at 0.3 the next press brings back
        // 0.7. These presses also fall on consecutive frames, and each must still toggle.
        source.Volume = 0.3f;
        Press();
        Assert.Equal(0f, source.Volume);
        Press();
        Assert.Equal(0.7f, source.Volume);
    }

    [Fact]
    public void Spectrum_bars_are_laid_out_around_the_centre_and_scaled_by_their_entry()
    {
        using var scene = new Scene();
        var bar = new Template("Bar", _ => { });
        var bars = AudioSpectrum.CreateAudioSpectrum(4, bar, 0.1f, scene);

        Assert.Equal(new[] { "Element 0", "Element 1", "Element 2", "Element 3" }, bars.Select(b => b.Name));
        var xs = bars.Select(b => b.Transform.Position.X).ToArray();
        // Bars stand 1.1 apart, the 0.1 gap included, at (i - 2) * 1.1, so an even count sits off
        // centre with bar 2 at zero.
        Assert.Equal(new[] { -2.2f, -1.1f, 0f, 1.1f }, xs, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.All(bars, b => Assert.Equal(5f, b.Transform.Position.Z));

        bars[1].Transform.LocalScale = new Vector3(2f, 1f, 3f);
        AudioSpectrum.UpdateAudioSpectrum(bars, new[] { 0.1f, 0.5f, 0f, 1f }, 10f);
        // Only the height is driven, 0.5 * 10 = 5; the width of 2 and depth of 3 set above must
        // survive the update.
        Assert.Equal(new Vector3(2f, 5f, 3f), bars[1].Transform.LocalScale);
        Assert.Equal(10f, bars[3].Transform.LocalScale.Y);
    }

    [Fact]
    public void Importer_adds_picked_files_to_the_playlist_and_plays_loaded_clips_through_the_music_player()
    {
        using var rig = new MusicRig(bpm: 120);
        var obj = rig.Scene.CreateObject("Importer");
        var playlist = obj.AddComponent<MusicPlaylist>();
        var importer = obj.AddComponent(new AudioFileImporter { BpmAnalyzer = rig.Player, Playlist = playlist });
        var clip = MusicRig.SteadyTone();

        importer.OnFileSelected("/music/song.ogg");
        var routine = importer.OnLoaded(clip);

        Assert.Equal("/music/song.ogg", playlist.Playlist[0]);
        Assert.NotNull(routine);
        Assert.Same(importer, routine!.Owner);
        Assert.Same(clip, rig.Player.LoadedClip);
        // The clip is already loaded into the player before any frame runs, but the source gets it
        // from the returned routine, which needs the scene stepped for about a second.
        rig.Scene.RunSeconds(1.05f, MusicRig.Frame);
        Assert.Same(clip, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
    }
}
