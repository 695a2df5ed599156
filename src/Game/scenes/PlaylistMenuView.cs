using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// Keeps the music panel in step with the playlist: the panel grows with its rows, the current song's row is
/// marked, long paths are cut to their end, and while the panel shows, the controller's One and Two buttons
/// (A and B) step to the next and the previous song.
/// </summary>
public class PlaylistMenuView : Component
{
    /// <summary>Most characters of a path a row shows; longer ones keep their end (the file name).</summary>
    public const int LabelCharacters = 40;

    private static readonly Color RowColor = new(0.25f, 0.27f, 0.32f, 0.9f);
    private static readonly Color CurrentColor = new(0.85f, 0.35f, 0.2f, 0.95f);

    public MusicPlaylist? Playlist { get; set; }

    /// <summary>The panel's background, resized to fit the rows.</summary>
    public UiImage? Panel { get; set; }

    /// <summary>The rows' container, resized to fit them.</summary>
    public UiImage? List { get; set; }

    /// <summary>Shown while the playlist is empty.</summary>
    public SceneObject? Hint { get; set; }

    /// <summary>Panel height without any row, pixels (title, buttons, keys, padding and spacing).</summary>
    public float BaseHeight { get; set; } = 120f;

    protected internal override void OnFrame()
    {
        if (Playlist is not { } playlist)
        {
            return;
        }
        if (Scene.FindSystem<XrDevice>() is { } device)
        {
            if (device.GetDown(XrButton.One, XrController.Active))
            {
                playlist.PlayNext();
            }
            else if (device.GetDown(XrButton.Two, XrController.Active))
            {
                playlist.PlayPrevioust();
            }
        }
        Refresh();
    }

    /// <summary>Marks the current row and fits the panel to the rows.</summary>
    public void Refresh()
    {
        if (Playlist is not { } playlist)
        {
            return;
        }
        var rows = playlist.Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            bool current = i == playlist.CurrentSong;
            if (rows[i].GetComponent<UiButton>() is { } button)
            {
                button.Color = current ? CurrentColor : RowColor;
            }
            if (rows[i].GetComponentInChildren<UiText>() is { } label && playlist.Playlist.TryGetValue(i, out string? path))
            {
                label.Text = (current ? "> " : "  ") + Shorten(path);
            }
        }
        float listHeight = rows.Count == 0 ? 0f : rows.Count * MusicMenu.RowHeight + (rows.Count - 1) * 4f;
        if (List is not null)
        {
            List.SizeDelta = new Vector2(0f, listHeight);
        }
        Hint?.SetActive(rows.Count == 0);
        if (Panel is not null)
        {
            Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, BaseHeight + (rows.Count == 0 ? 28f : listHeight));
        }
    }

    /// <summary>The end of a long path, marked as cut.</summary>
    public static string Shorten(string path) => path.Length <= LabelCharacters ? path : "..." + path[^(LabelCharacters - 3)..];
}
