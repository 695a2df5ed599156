/*
 * Builds the menu's song panel and connects it to a playlist that already exists on the music
 * player's object. Build creates the title, song list, hint, button row and key legend as children
 * of one panel, in that order, with Text and Button making the repeated pieces. It then hands the
 * playlist the list's layout group, a row template and the two buttons, so no song row is created
 * here directly. The class keeps no state of its own; the returned view carries the references
 * needed afterwards.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Scenes;

/// <summary>The playlist's part of the game's menu: a row per song, the current one marked, Previous and Next.</summary>
public static class MusicMenu
{
    /// <summary>Width of the music panel in pixels.</summary>
    public const float Width = 380f;

    /// <summary>Height of a song row in pixels.</summary>
    public const float RowHeight = 28f;

    /// <summary>
    /// Builds the music panel under <paramref name="canvas"/> (on the right, <paramref name="top"/> pixels down) and hands its list, row
    /// template and buttons to the playlist of <paramref name="musicPlayer"/>; returns the panel's view.
    /// </summary>
    public static PlaylistMenuView Build(Scene scene, Canvas canvas, SceneObject musicPlayer, float top = 16f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(musicPlayer);
        // Looked up before anything is created, so a music player without a playlist throws and
        // leaves the scene unchanged.
        var playlist = musicPlayer.GetComponent<MusicPlaylist>() ?? throw new ArgumentException("The music player has no playlist.", nameof(musicPlayer));

        var panel = scene.CreateObject("Music Panel", canvas.Transform);
        var back = panel.AddComponent<UiImage>();
        back.Color = new Color(0.05f, 0.06f, 0.09f, 0.85f);
        // Anchor and pivot share the corner (1, 0), so the offset below is measured from the
        // canvas's right edge: x = -16 leaves a 16 pixel margin there.
        back.AnchorMin = back.AnchorMax = new Vector2(1f, 0f);
        back.Pivot = new Vector2(1f, 0f);
        back.AnchoredPosition = new Vector2(-16f, top);
        back.SizeDelta = new Vector2(Width, 200f);
        panel.AddComponent(new UiLayoutGroup { Padding = 10f, Spacing = 6f });

        Text(scene, panel, "Title", "Music", 20f, 26f);
        var list = scene.CreateObject("Songs", panel.Transform);
        // Fully transparent, with a starting height of 0; the returned view receives this image as
        // its List.
        list.AddComponent(new UiImage { Color = new Color(0f, 0f, 0f, 0f), SizeDelta = new Vector2(0f, 0f) });
        var rows = list.AddComponent(new UiLayoutGroup { Padding = 0f, Spacing = 4f });
        var hint = Text(scene, panel, "Hint", "Drop audio files on the window to add them", 15f, 22f);

        var buttons = scene.CreateObject("Buttons", panel.Transform);
        buttons.AddComponent(new UiImage { Color = new Color(0f, 0f, 0f, 0f), SizeDelta = new Vector2(0f, 36f) });
        buttons.AddComponent(new UiLayoutGroup { Direction = UiLayoutDirection.Horizontal, Padding = 0f, Spacing = 8f, StretchChildren = true });
        // Panel width less 10 of padding on each side and the 8 between the buttons: (380 - 20 -
        // 8) / 2 = 176. Change it together with those paddings and spacings.
        float half = (Width - 20f - 8f) / 2f;
        var previous = Button(scene, buttons, "Previous", "< Previous (2 / B)", half);
        var next = Button(scene, buttons, "Next", "Next (1 / A) >", half);
        Text(scene, panel, "Keys", "Tab or Select: menu   M or Start: mute", 14f, 20f);

        playlist.UiList = rows;
        // The template fixes the row's height and the label's style but sets no text on the label.
        playlist.UiListElement = new Template("Song Row", row =>
        {
            var button = row.AddComponent<UiButton>();
            button.SizeDelta = new Vector2(0f, RowHeight);
            var label = scene.CreateObject("Label", row.Transform).AddComponent(new UiText { FontSize = 15f, Alignment = UiTextAlignment.Left });
            label.Stretch(8f);
        });
        playlist.Previous = previous;
        playlist.Next = next;

        return panel.AddComponent(new PlaylistMenuView { Playlist = playlist, Panel = back, List = list.GetComponent<UiImage>(), Hint = hint.SceneObject });
    }

    private static UiText Text(Scene scene, SceneObject parent, string name, string text, float size, float height)
    {
        var label = scene.CreateObject(name, parent.Transform).AddComponent(new UiText { Text = text, FontSize = size });
        label.SizeDelta = new Vector2(0f, height);
        return label;
    }

    /// <summary>
    /// The label is a child stretched over the button, so it follows the button's size. The height
    /// of 36 matches the button row's; change both together.
    /// </summary>
    private static UiButton Button(Scene scene, SceneObject parent, string name, string text, float width)
    {
        var row = scene.CreateObject(name, parent.Transform);
        var button = row.AddComponent<UiButton>();
        button.SizeDelta = new Vector2(width, 36f);
        scene.CreateObject("Label", row.Transform).AddComponent(new UiText { Text = text, FontSize = 16f }).Stretch();
        return button;
    }
}
