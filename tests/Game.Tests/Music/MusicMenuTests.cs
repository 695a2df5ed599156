/*
 * Checks the song menu and the spectrum strip in a bare scene. The menu test adds songs through
 * the importer, then moves through them with a simulated click and with controller buttons fed in
 * by ButtonScript. Input and label changes take effect during a scene step, so each action is
 * followed by one before the playlist and its rows are read. The strip test plays a low tone and
 * compares the heights of the bars.
 */
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Scenes;

namespace RoomBoxer.Game.Tests.Music;

public class MusicMenuTests
{
    /// <summary>
    /// Feeds one press at a time: a test sets Press, and the next poll passes it on and clears it.
    /// </summary>
    private sealed class ButtonScript : IXrInputSource
    {
        public XrButton Press;

        public void Poll(XrInputFrame frame, float deltaSeconds)
        {
            // Adding the bits with OR keeps buttons that are already set in the frame.
            frame.Pressed |= Press;
            // Without this reset the press would be sent again on the next step and the playlist
            // would move twice.
            Press = XrButton.None;
        }
    }

    [Fact]
    public void The_menu_lists_the_songs_marks_the_current_one_and_steps_by_button_and_controller()
    {
        using var scene = new Scene();
        var script = new ButtonScript();
        scene.GetSystem<XrDevice>().Source = script;
        var player = MusicScene.AddMusicPlayer(scene, new BeatTopic(), MusicRig.KickTrack(seconds: 4f));
        var canvas = scene.CreateObject("Menu").AddComponent<Canvas>();
        var view = MusicMenu.Build(scene, canvas, player.SceneObject);
        var playlist = player.GetComponent<MusicPlaylist>()!;
        var importer = player.GetComponent<AudioFileImporter>()!;
        // these paths are no files: with the import host off, picking them only moves the index
        player.GetComponent<AudioImportHost>()!.Enabled = false;
        scene.Step(MusicRig.Frame);
        float emptyHeight = view.Panel!.SizeDelta.Y;
        Assert.True(view.Hint!.ActiveSelf);

        // The path has 7 + 60 + 16 = 83 characters, long enough to be shortened; the check on its
        // ending shows that the cut keeps the file name.
        string longPath = "/music/" + new string('x', 60) + "/Final Round.ogg";
        foreach (var path in new[] { "a.ogg", "b.mp3", longPath })
        {
            importer.OnFileSelected(path);
        }
        scene.Step(MusicRig.Frame);
        // Reads the text afresh on each call, so it shows the row as it is after the latest step.
        string Label(int row) => playlist.Rows[row].GetComponentInChildren<UiText>()!.Text;
        Assert.Equal("> a.ogg", Label(0));
        Assert.EndsWith("/Final Round.ogg", Label(2));
        // The 2 extra characters are the marker in front of the name, "> " for the current song or
        // two spaces.
        Assert.True(Label(2).Length <= PlaylistMenuView.LabelCharacters + 2);
        Assert.False(view.Hint.ActiveSelf);
        // Three rows came in while the hint went away, so the panel is asked to grow by more than
        // two rows and not by a full three.
        Assert.True(view.Panel.SizeDelta.Y > emptyHeight + 2 * MusicMenu.RowHeight);

        // Next was handed over after the playlist was made: one click, one step
        Assert.True(Ui.Click(playlist.Next!));
        scene.Step(MusicRig.Frame);
        Assert.Equal(1, playlist.CurrentSong);
        Assert.Equal("> b.mp3", Label(1));
        Assert.Equal("  a.ogg", Label(0));
        Assert.NotEqual(playlist.Rows[0].GetComponent<UiButton>()!.Color, playlist.Rows[1].GetComponent<UiButton>()!.Color);

        script.Press = XrButton.One;
        scene.Step(MusicRig.Frame);
        // Button One steps forward, from 1 to 2, and button Two goes back to 1.
        Assert.Equal(2, playlist.CurrentSong);
        script.Press = XrButton.Two;
        scene.Step(MusicRig.Frame);
        Assert.Equal(1, playlist.CurrentSong);

        // while the menu is closed the buttons belong to the game
        canvas.SceneObject.SetActive(false);
        script.Press = XrButton.One;
        scene.Step(MusicRig.Frame);
        Assert.Equal(1, playlist.CurrentSong);

        // the start button mutes the music
        script.Press = XrButton.Start;
        scene.Step(MusicRig.Frame);
        Assert.Equal(0f, player.AudioSource!.Volume);
    }

    [Fact]
    public void The_spectrum_strip_raises_the_bars_of_the_bands_that_sound()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("Music");
        var source = obj.AddComponent(new AudioSource { Clip = MusicRig.SteadyTone(hz: 90f, fadeIn: 0f), Loop = true });
        var strip = MusicScene.AddSpectrumStrip(scene, source, new System.Numerics.Vector3(0f, 1f, 2f), System.Numerics.Quaternion.Identity, bars: 16);
        scene.RunSeconds(0.5f, MusicRig.Frame);

        Assert.Equal(16, strip.Elements.Count);
        // Bars run from low to high frequency. The 90 Hz tone belongs in the first five; bars 5 to
        // 9 are left out so that spill next to the tone does not count.
        float low = strip.Elements.Take(5).Max(e => e.Transform.LocalScale.Y);
        float high = strip.Elements.Skip(10).Max(e => e.Transform.LocalScale.Y);
        Assert.True(low > 5 * high, $"low bands {low}, high bands {high}");
        // the strip stands where it was put, centred
        float mid = (strip.Elements[7].Transform.Position.X + strip.Elements[8].Transform.Position.X) / 2f;
        Assert.Equal(0f, mid, 3);
        Assert.Equal(2f, strip.Elements[0].Transform.Position.Z, 3);
    }
}
