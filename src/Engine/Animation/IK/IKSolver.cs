using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation.IK;

/// <summary>
/// An inverse-kinematics solver: a component that bends bones after the frame's animation. The component's
/// <see cref="Component.Enabled"/> flag switches it on and off.
/// </summary>
/// <remarks>
/// The animation system calls <see cref="Solve"/> every frame after the animators. When nothing animates the
/// bones, a solver first puts back the pose it found before its last solve, so weights do not compound.
/// </remarks>
public abstract class IKSolver : Component
{
    /// <summary>When solvers run relative to each other (lower first): body aim, then look-at, then limbs.</summary>
    public virtual int SolveOrder => 0;

    /// <summary>Bends the bones for this frame.</summary>
    public abstract void Solve();

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<AnimationSystem>().Register(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.FindSystem<AnimationSystem>()?.Unregister(this);
}
