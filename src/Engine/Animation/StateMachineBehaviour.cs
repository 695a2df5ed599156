namespace RoomBoxer.Engine.Animation;

/// <summary>
/// A hook attached to an animator state: it hears when the state is entered, every frame while it plays, and
/// when it is left, together with the animator whose state changed.
/// </summary>
/// <remarks>
/// The hook added to a state is a template: every animator that uses the controller gets its own copy (a
/// member-wise clone), so fields such as "already fired" belong to one character. The entering frame calls
/// only <see cref="OnStateEnter"/>, the leaving frame only <see cref="OnStateExit"/>, and the frames between
/// call <see cref="OnStateUpdate"/>. A state entered through a cross-fade is entered when the fade starts and
/// the state it fades from is left when the fade ends. An exception in a hook is logged and the frame goes on.
/// </remarks>
public abstract class StateMachineBehaviour
{
    /// <summary>Called on the frame the state starts playing.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Called on each frame between entering and leaving the state.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Called on the frame the state stops playing.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Called when its animator's object is reused: the copy drops what it kept, as a fresh copy would start.</summary>
    protected internal virtual void OnReused() { }

    /// <summary>The per-animator copy of this hook; override when a field must not be shared.</summary>
    protected internal virtual StateMachineBehaviour CreateInstance() => (StateMachineBehaviour)MemberwiseClone();
}
