/*
 * Holds a controller as plain data: layers contain states and any-state transitions, states
 * contain a motion and outgoing transitions, and transitions contain conditions. These records
 * refer to each other by integer index instead of by name, so reordering an array breaks the
 * indices that point into it. The init-only properties stop replacement after construction, but
 * not changes to array elements.
 */
namespace RoomBoxer.Engine.Animation;

/// <summary>The checked, index-based form of a controller that animators run.</summary>
internal sealed class CompiledController
{
    public required AnimatorControllerParameter[] Parameters { get; init; }
    public required Dictionary<int, int> ParameterByHash { get; init; }
    public required string[] BoneNames { get; init; }
    public required CompiledLayer[] Layers { get; init; }
    /// <summary>
    /// A weight buffer shared by all blends needs at least this length, because
    /// BlendTree.ComputeWeights throws when the span is shorter than its child list.
    /// </summary>
    public required int MaxBlendChildren { get; init; }

    /// <summary>Per bone: the bone of the other side ("Left…" and "Right…" by name), or itself.</summary>
    public required int[] MirrorBone { get; init; }
}

internal sealed class CompiledLayer
{
    public required string Name { get; init; }
    public required float DefaultWeight { get; init; }
    public required CompiledState[] States { get; init; }
    public required CompiledTransition[] AnyState { get; init; }
    public required int DefaultState { get; init; }
    public required Dictionary<int, int> StateByHash { get; init; }
}

internal sealed class CompiledState
{
    public required string Name { get; init; }
    public required int ShortNameHash { get; init; }
    public required int FullPathHash { get; init; }
    public required CompiledMotion? Motion { get; init; }
    public required float Speed { get; init; }

    /// <summary>The float parameter multiplying the speed, or −1.</summary>
    public required int SpeedParameter { get; init; }

    /// <summary>The bool parameter that mirrors the state, or −1.</summary>
    public required int MirrorParameter { get; init; }
    public required CompiledTransition[] Transitions { get; init; }
    public required StateMachineBehaviour[] Behaviours { get; init; }
}

internal sealed class CompiledMotion
{
    public required AnimationClip[] Clips { get; init; }

    /// <summary>Per clip, per curve: the controller's bone index.</summary>
    public required int[][] BoneIndices { get; init; }

    /// <summary>
    /// ComputeWeights fills weights in the tree's child order, so weight i belongs to clip i only
    /// while Clips keeps that order.
    /// </summary>
    public required BlendTree? Tree { get; init; }
    public required int ParameterX { get; init; }
    public required int ParameterY { get; init; }
    public required bool Loop { get; init; }
    public required bool HasRootMotion { get; init; }
}

internal sealed class CompiledTransition
{
    public required int Destination { get; init; }
    /// <summary>
    /// All of these must hold, so an empty array passes at once and only an exit time can delay the
    /// transition.
    /// </summary>
    public required CompiledCondition[] Conditions { get; init; }
    public required bool HasExitTime { get; init; }
    public required float ExitTime { get; init; }
    /// <summary>
    /// Seconds with HasFixedDuration, otherwise a fraction of the source state's length: 0.25 on a
    /// 2-second state gives 0.5 seconds.
    /// </summary>
    public required float Duration { get; init; }
    public required bool HasFixedDuration { get; init; }
    public required float Offset { get; init; }
    public required bool CanTransitionToSelf { get; init; }
}

internal readonly record struct CompiledCondition(int Parameter, AnimatorControllerParameterType Type, AnimatorConditionMode Mode, float Threshold);
