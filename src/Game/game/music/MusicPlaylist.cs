using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Music;

/// <summary>
/// The files the player picked, as a menu list with a current index and previous/next buttons. Selecting an entry
/// only moves the index; the playlist neither loads nor plays files.
/// </summary>
public class MusicPlaylist : Component
{
    private readonly Dictionary<int, string> _playlist = new();
    private int _currentSong;

    /// <summary>The menu's list container; rows are put under it.</summary>
    public Transform? UiList { get; set; }

    /// <summary>A list row: a button with a text label among its children.</summary>
    public Template? UiListElement { get; set; }

    public int CurrentSong => _currentSong;

    public int Count => _playlist.Count;

    public IReadOnlyDictionary<int, string> Playlist => _playlist;

    /// <summary>The rows made so far, in order of adding.</summary>
    public IReadOnlyList<SceneObject> Rows => _rows;

    private readonly List<SceneObject> _rows = new();

    protected internal override void OnCreated()
    {
        _playlist.Clear();
        _currentSong = 0;
    }

    public void AddClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int key = _playlist.Count;
        _playlist[key] = path;
        if (UiListElement is null)
        {
            return;
        }
        var row = Instantiate(UiListElement);
        if (UiList is not null)
        {
            // the row keeps its local placement: the layout group arranges it
            row.Transform.SetParent(UiList, false);
        }
        _rows.Add(row);
    }

    public void PlaySpecific(int index) => _currentSong = index;

    public void PlayNext()
    {
        // an empty list has no entry to move to
        if (_playlist.Count == 0)
        {
            return;
        }
        _currentSong++;
        if (_currentSong == _playlist.Count)
        {
            _currentSong = 0;
        }
    }

    public void PlayPrevioust()
    {
        if (_playlist.Count == 0)
        {
            return;
        }
        _currentSong--;
        if (_currentSong < 0)
        {
            _currentSong = _playlist.Count - 1;
        }
    }
}
