using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering.Ui;

namespace RoomBoxer.Game.Music;

/// <summary>
/// The files the player picked, as a menu list with a current index and previous/next buttons. Selecting an entry
/// only moves the index; the playlist neither loads nor plays files.
/// </summary>
public class MusicPlaylist : Component
{
    private readonly Dictionary<int, string> _playlist = new();
    private int _currentSong;
    private readonly List<SceneObject> _rows = new();

    /// <summary>The menu's list container; rows are put under it.</summary>
    public UiLayoutGroup? UiList { get; set; }

    /// <summary>A list row: a button with a text label among its children.</summary>
    public Template? UiListElement { get; set; }

    private UiButton? _previous;
    private UiButton? _next;

    /// <summary>Selects the previous entry; a click on it calls <see cref="PlayPrevioust"/> (also when set later).</summary>
    public UiButton? Previous
    {
        get => _previous;
        set => Rewire(ref _previous, value, PlayPrevioust);
    }

    /// <summary>Selects the next entry; a click on it calls <see cref="PlayNext"/> (also when set later).</summary>
    public UiButton? Next
    {
        get => _next;
        set => Rewire(ref _next, value, PlayNext);
    }

    public int CurrentSong => _currentSong;

    public int Count => _playlist.Count;

    public IReadOnlyDictionary<int, string> Playlist => _playlist;

    /// <summary>The rows made so far, in order of adding.</summary>
    public IReadOnlyList<SceneObject> Rows => _rows;

    protected internal override void OnCreated()
    {
        // the buttons' clicks are wired as they are set, before or after this
        _playlist.Clear();
        _currentSong = 0;
    }

    private void Rewire(ref UiButton? button, UiButton? value, Action click)
    {
        button?.OnClick.RemoveListener(click);
        button = value;
        button?.OnClick.AddListener(click);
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
        var button = row.GetComponentInChildren<UiButton>(includeInactive: true);
        if (button is not null)
        {
            button.OnClick.AddListener(() => _currentSong = key);
        }
        var label = row.GetComponentInChildren<UiText>(includeInactive: true);
        if (label is not null)
        {
            label.Text = path;
        }
        if (UiList is not null)
        {
            // the row keeps its local placement: the layout group arranges it
            row.Transform.SetParent(UiList.Transform, false);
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
