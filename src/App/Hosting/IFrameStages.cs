namespace RoomBoxer.App.Hosting;

/// <summary>The steps of one window frame, in the order <see cref="FramePipeline"/> runs them.</summary>
internal interface IFrameStages
{
    /// <summary>Reads the input polled for <paramref name="frame"/> and steps the scene for it.</summary>
    void Update(int frame);

    /// <summary>Draws <paramref name="frame"/> (the scene as its update left it) into the back buffer.</summary>
    void Draw(int frame);

    /// <summary>Hands everything drawn to the GL and lets it start (a flush, no wait).</summary>
    void Submit();

    /// <summary>True when a frame follows <paramref name="frame"/> as far as the run itself knows (limits, quit, replay).</summary>
    bool GoesOn(int frame);

    /// <summary>Polls the window's events: once a frame, since a second poll in one frame would lose its presses.</summary>
    void Poll();

    /// <summary>True once the window was asked to close (read after <see cref="Poll"/>).</summary>
    bool WindowClosing { get; }

    /// <summary>Shows the back buffer: waits for the GL to finish it.</summary>
    void Present();

    /// <summary>Records a frame's figures: the update it ran and the rest of its busy time, in milliseconds.</summary>
    void Record(int frame, double updateMs, double drawMs);

    /// <summary>Waits until the next frame is due.</summary>
    void Pace();
}
