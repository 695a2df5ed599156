namespace RoomBoxer.Engine.Core;

/// <summary>
/// A per-scene service that the frame loop drives: physics simulation, animation, audio mixing, navigation.
/// </summary>
/// <remarks>Systems run in ascending <see cref="Order"/> within each phase. See <see cref="Scene.Step"/> for the phases.</remarks>
public abstract class SceneSystem
{
    /// <summary>The scene this system serves.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Position among the systems within each phase; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Called once when the system is added to its scene.</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>Called at the start of each frame, before the physics steps (input, pending work from other threads).</summary>
    protected internal virtual void OnFrameBegin() { }

    /// <summary>Advances the simulation by one physics step of <paramref name="stepSeconds"/> scaled seconds (after the components' physics-step calls).</summary>
    protected internal virtual void OnSimulate(float stepSeconds) { }

    /// <summary>Called after each simulated step: contact and trigger callbacks are sent here.</summary>
    protected internal virtual void OnAfterSimulate() { }

    /// <summary>Applies animation for the frame (after the frame updates and routines).</summary>
    protected internal virtual void OnAnimate() { }

    /// <summary>Called after the after-animation calls, before end-of-frame routines (mixing, drawing data).</summary>
    protected internal virtual void OnFrameEnd() { }

    /// <summary>Called when the scene is disposed.</summary>
    protected internal virtual void OnDispose() { }
}
