using RoomBoxer.Engine.Core;

namespace TovikGames.Useful;

/// <summary>
/// A component that runs one step in the engine callback its update mode names: every frame (0), every physics
/// step (1), after the frame's updates (2) or once when created (3). The follow and placement components share it.
/// </summary>
public abstract class StepInModeComponent : Component
{
    /// <summary>The update mode as its number (the components keep their own enumerations of it).</summary>
    protected abstract int StepMode { get; }

    /// <summary>The step.</summary>
    protected abstract void Step();

    protected internal override void OnCreated() => StepIf(3);

    protected internal override void OnFrame() => StepIf(0);

    protected internal override void OnPhysicsStep() => StepIf(1);

    protected internal override void OnAfterAnimation() => StepIf(2);

    private void StepIf(int mode)
    {
        if (StepMode == mode)
        {
            Step();
        }
    }
}
