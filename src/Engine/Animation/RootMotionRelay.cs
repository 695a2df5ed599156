using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// Passes an animator's root motion on to a handler on another object, such as the agent on the root above
/// the animated body: the animator only calls the handlers on its own object.
/// </summary>
/// <remarks>Sitting on the animator's object, the relay counts as its handler, so the animator never moves its own
/// transform while the relay is enabled; without a <see cref="Target"/> the root motion is dropped.</remarks>
public sealed class RootMotionRelay : Component, IAnimatorMoveHandler
{
    /// <summary>The component that receives the root motion; one that is not a handler, or is disabled, receives nothing.</summary>
    public Component? Target { get; set; }

    /// <inheritdoc />
    public void OnAnimatorMove(Animator animator)
    {
        if (Target is IAnimatorMoveHandler handler && Target.IsActiveAndEnabled)
        {
            handler.OnAnimatorMove(animator);
        }
    }
}
