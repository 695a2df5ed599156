namespace RoomBoxer.App.Hosting;

/// <summary>
/// The pause menu's state: open or shut, the page shown and the highlighted entry, moved by keys or the mouse.
/// It decides nothing about the game; the host freezes time while it is open and acts on what was chosen.
/// </summary>
internal sealed class PauseMenu
{
    /// <summary>The main page's entries, top to bottom.</summary>
    public static readonly string[] Entries = { "Resume", "Music / playlist", "Room", "Help", "Quit" };

    /// <summary>The page shown.</summary>
    public enum Page
    {
        Main,
        Music,
        Room,
        Help,
    }

    /// <summary>What the player chose.</summary>
    public enum Choice
    {
        None,
        Resume,
        Quit,
    }

    /// <summary>True while the menu is up.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The page shown.</summary>
    public Page Shown { get; private set; }

    /// <summary>The highlighted entry of the main page.</summary>
    public int Selected { get; private set; }

    /// <summary>Opens on the main page with Resume highlighted.</summary>
    public void Open()
    {
        IsOpen = true;
        Shown = Page.Main;
        Selected = 0;
    }

    /// <summary>Esc: a sub-page goes back to the main page, the main page closes (resumes).</summary>
    public Choice Back()
    {
        if (!IsOpen)
        {
            Open();
            return Choice.None;
        }
        if (Shown != Page.Main)
        {
            Shown = Page.Main;
            return Choice.None;
        }
        IsOpen = false;
        return Choice.Resume;
    }

    /// <summary>Moves the highlight by <paramref name="step"/> entries, wrapping round.</summary>
    public void Move(int step)
    {
        if (IsOpen && Shown == Page.Main)
        {
            Selected = ((Selected + step) % Entries.Length + Entries.Length) % Entries.Length;
        }
    }

    /// <summary>Highlights <paramref name="entry"/> (the mouse is over it).</summary>
    public void Hover(int entry)
    {
        if (IsOpen && Shown == Page.Main && (uint)entry < (uint)Entries.Length)
        {
            Selected = entry;
        }
    }

    /// <summary>Enter or a click: acts on the highlighted entry (on a sub-page, goes back).</summary>
    public Choice Activate()
    {
        if (!IsOpen)
        {
            return Choice.None;
        }
        if (Shown != Page.Main)
        {
            Shown = Page.Main;
            return Choice.None;
        }
        switch (Selected)
        {
            case 0:
                IsOpen = false;
                return Choice.Resume;
            case 1:
                Shown = Page.Music;
                return Choice.None;
            case 2:
                Shown = Page.Room;
                return Choice.None;
            case 3:
                Shown = Page.Help;
                return Choice.None;
            default:
                return Choice.Quit;
        }
    }
}
