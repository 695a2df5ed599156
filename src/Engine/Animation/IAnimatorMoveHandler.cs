namespace RoomBoxer.Engine.Animation;

/// <summary>
/// A component on an animator's object that moves the object itself from the animation's root motion.
/// </summary>
/// <remarks>While an enabled handler sits on the same object, the animator does not move its transform; it
/// calls <see cref="OnAnimatorMove"/> every evaluated frame with <see cref="Animator.DeltaPosition"/>,
/// <see cref="Animator.DeltaRotation"/>, <see cref="Animator.RootPosition"/> and
/// <see cref="Animator.RootRotation"/> ready.</remarks>
public interface IAnimatorMoveHandler
{
    /// <summary>Called after the animation of the frame is evaluated, before IK.</summary>
    void OnAnimatorMove(Animator animator);
}
