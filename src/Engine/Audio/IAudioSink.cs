namespace RoomBoxer.Engine.Audio;

/// <summary>Where the mix goes: a sound card, or nowhere in headless runs and tests.</summary>
/// <remarks>
/// The frame loop calls <see cref="Pump"/> once per frame with the unscaled frame time; the sink mixes as many frames
/// as its output needs. Main thread only.
/// </remarks>
public interface IAudioSink : IDisposable
{
    /// <summary>Short name for logs, such as "null" or "raylib".</summary>
    string Name { get; }

    /// <summary>Frames per second the sink plays; the mixer must run at this rate.</summary>
    int OutputRate { get; }

    /// <summary>Mixes and delivers the frames due after <paramref name="unscaledDeltaTime"/> seconds of real time.</summary>
    /// <returns>The number of frames mixed.</returns>
    int Pump(AudioMixer mixer, float unscaledDeltaTime);
}
