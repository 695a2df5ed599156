namespace RoomBoxer.App.Cli;

/// <summary>The options of <c>roomboxer [play]</c>, checked and ready to run.</summary>
public sealed record PlayOptions
{
    /// <summary>Built-in room name or room map path; null: the default room.</summary>
    public string? Room { get; init; }

    /// <summary>Audio file to fight to; null: the built-in music.</summary>
    public string? Music { get; init; }

    /// <summary>Seed of the engine's random generator.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Opens the window full screen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>No window and no audio device: fixed 90 Hz frames.</summary>
    public bool Headless { get; init; }

    /// <summary>Runs frames as fast as possible instead of in real time.</summary>
    public bool Unpaced { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Stop after this many seconds of game time.</summary>
    public double? Seconds { get; init; }

    /// <summary>Where to write a screenshot PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counted from 1) whose picture is saved.</summary>
    public int ScreenshotFrame => ScreenshotFrames.Count > 0 ? ScreenshotFrames.Max() : 30;

    /// <summary>Frames (from 1) to save a screenshot of; with more than one, each file gets "-FRAME" before ".png".</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = [30];

    /// <summary>The file of the screenshot of <paramref name="frame"/>.</summary>
    public string ScreenshotPathOf(int frame) => ScreenshotFrames.Count <= 1 || ScreenshotPath is null
        ? ScreenshotPath ?? ""
        : Path.ChangeExtension(ScreenshotPath, null) + "-" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>Throw the sparring partner into the wall behind it after this many seconds of game time; null: only from the menu.</summary>
    public double? ThrowPartnerAt { get; init; }

    /// <summary>Print the frame statistics as one JSON line at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Picture quality of the window.</summary>
    public RoomBoxer.App.Rendering.RenderQuality Quality { get; init; } = RoomBoxer.App.Rendering.RenderQuality.High;

    /// <summary>A screen open from the start (game, pause, help, developer), or null.</summary>
    public string? Show { get; init; }

    /// <summary>The debug console's port when none is given.</summary>
    public const ushort DefaultConsolePort = 8080;

    /// <summary>The sandbox scene: the room, props, a sparring partner and the effect corners.</summary>
    public const string SandboxScene = "sandbox";

    /// <summary>The game: the fight flow from the gaze intro on.</summary>
    public const string GameScene = "game";

    /// <summary>The navigation character's developer scene.</summary>
    public const string NavCharacterScene = "navcharacter";

    /// <summary>A seeded bot plays the game (the game scene only).</summary>
    public bool Bot { get; init; }

    /// <summary>The scene to play.</summary>
    public string Scene { get; init; } = GameScene;

    /// <summary>Replay file to record the run to; null: no recording.</summary>
    public string? Record { get; init; }

    /// <summary>Replay file to play back instead of a new run; null: a new run.</summary>
    public string? Replay { get; init; }

    /// <summary>Port of the debug console; null: no console.</summary>
    public ushort? ConsolePort { get; init; }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;
}
