/*
 * Collects parameters and layers of states while a controller is authored, then turns them into
 * index-based tables that animators play from. Build runs Compile, which first maps parameter
 * hashes to list positions, then walks the layers, resolving the names in motions, states and
 * transitions to those positions or to state indices. Bone names from the clips of all layers go
 * into one shared list, which MirrorBones completes before it is copied into the result. Any
 * problem ends the pass through Fail, and the result is stored only when the whole pass has
 * succeeded.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// An animation state machine asset: parameters and layers of states joined by transitions. Many animators may
/// share one controller; each keeps its own parameter values and state.
/// </summary>
/// <remarks>
/// Author it, then <see cref="Build"/> it (an animator builds an unbuilt controller when it gets it). Building
/// checks the whole asset and throws <see cref="AnimatorControllerException"/> for a zero-length clip, a blend
/// without clips, an unknown state or parameter, or a transition that could never wait; after building, further
/// edits are not seen by animators already bound to it.
/// </remarks>
public sealed class AnimatorController : SharedAsset
{
    /// <summary>
    /// A parameter's position here is the index that compiled states, blends and conditions store,
    /// so the order of the list matters to Compile.
    /// </summary>
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    /// <summary>
    /// Null until a build succeeds; IsBuilt and Compiled both read their answer from it.
    /// </summary>
    private CompiledController? _compiled;

    /// <summary>Makes an empty controller.</summary>
    public AnimatorController(string name) => Name = name;

    /// <summary>The parameters in the order they were added.</summary>
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>The layers; index 0 is the base layer.</summary>
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>True once <see cref="Build"/> has succeeded.</summary>
    public bool IsBuilt => _compiled is not null;

    /// <summary>
    /// Reading this before a build throws instead of returning null; the animator's Controller
    /// setter therefore checks IsBuilt and calls Build first.
    /// </summary>
    internal CompiledController Compiled => _compiled ?? throw new InvalidOperationException($"Controller '{Name}' is not built.");

    /// <summary>Adds a float parameter.</summary>
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Float, DefaultFloat: defaultValue));

    /// <summary>Adds an integer parameter.</summary>
    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Int, DefaultInt: defaultValue));

    /// <summary>Adds a bool parameter.</summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Bool, DefaultBool: defaultValue));

    /// <summary>Adds a trigger parameter.</summary>
    public AnimatorController AddTrigger(string name) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Trigger));

    /// <summary>Adds a layer; the first one is the base layer.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(name);
        // The order of these calls fixes the layer index, and Compile gives the layer at index 0 a
        // weight of 1.
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The state named <paramref name="name"/> on the first layer that has one, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        // Layers are searched from the base up, so when two layers have a state of the same name,
        // the lower one's is returned.
        foreach (var l in _layers)
        {
            var s = l.FindState(name);
            if (s is not null)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Checks the controller and makes it ready for animators; returns this controller.</summary>
    /// <exception cref="AnimatorControllerException">Something in the controller cannot run; the message names it.</exception>
    public AnimatorController Build()
    {
        // The field is assigned only after Compile returns, so a failed build leaves the earlier
        // result in place. Building again makes a new object, while animators already bound hold
        // on to the one they took.
        _compiled = Compile();
        return this;
    }

    /// <summary>
    /// The Add methods for each type end here. A repeated name is accepted at this point and
    /// refused only when Compile fills its hash table.
    /// </summary>
    private AnimatorController Add(AnimatorControllerParameter parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        _parameters.Add(parameter);
        return this;
    }

    private CompiledController Compile()
    {
        var byHash = new Dictionary<int, int>();
        for (int i = 0; i < _parameters.Count; i++)
        {
            // The key is the hash and not the name, so two different names with the same hash are
            // refused as well; a lookup by id could not tell them apart.
            if (!byHash.TryAdd(_parameters[i].NameHash, i))
            {
                throw Fail($"has two parameters named \"{_parameters[i].Name}\"");
            }
        }
        if (_layers.Count == 0)
        {
            throw Fail("has no layers");
        }
        // Shared by all layers: a bone's position in this list is its slot, and a bone keyed on
        // several layers gets a single slot.
        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>();
        // Starts at 1 because a plain clip counts as one child; CompileMotion raises it to the
        // clip count of the largest blend.
        int maxChildren = 1;
        var layers = new CompiledLayer[_layers.Count];
        for (int li = 0; li < _layers.Count; li++)
        {
            var layer = _layers[li];
            if (layer.States.Count == 0)
            {
                throw Fail($"layer \"{layer.Name}\" has no states");
            }
            var stateByName = new Dictionary<string, int>();
            // All state names of the layer are indexed before any transition is compiled, so a
            // transition may lead to a state that was added later.
            for (int si = 0; si < layer.States.Count; si++)
            {
                if (!stateByName.TryAdd(layer.States[si].Name, si))
                {
                    throw Fail($"layer \"{layer.Name}\" has two states named \"{layer.States[si].Name}\"");
                }
            }
            // Stays 0, the first added state, when the layer names no default, because the null
            // test then skips the lookup.
            int defaultState = 0;
            if (layer.DefaultState is not null && !stateByName.TryGetValue(layer.DefaultState, out defaultState))
            {
                throw Fail($"layer \"{layer.Name}\" starts in state \"{layer.DefaultState}\", which it does not have");
            }
            var states = new CompiledState[layer.States.Count];
            var stateByHash = new Dictionary<int, int>();
            for (int si = 0; si < layer.States.Count; si++)
            {
                var s = layer.States[si];
                var motion = s.Motion is null ? null : CompileMotion(s.Motion, $"state \"{s.Name}\"", bones, boneIndex, byHash, ref maxChildren);
                var transitions = s.Transitions.Select(t => CompileTransition(t, $"a transition of state \"{s.Name}\"", layer.Name, stateByName, byHash)).ToArray();
                // StringToHash also records each name it hashes, which lets the animator turn a
                // known id back into text.
                int shortHash = Animator.StringToHash(s.Name);
                int fullHash = Animator.StringToHash(layer.Name + "." + s.Name);
                states[si] = new CompiledState
                {
                    Name = s.Name,
                    ShortNameHash = shortHash,
                    FullPathHash = fullHash,
                    Motion = motion,
                    Speed = s.Speed,
                    SpeedParameter = StateParameter(s.SpeedParameter, AnimatorControllerParameterType.Float, s.Name, byHash),
                    MirrorParameter = StateParameter(s.MirrorParameter, AnimatorControllerParameterType.Bool, s.Name, byHash),
                    Transitions = transitions,
                    Behaviours = s.Behaviours.ToArray(),
                };
                // A state can be found by its short or its full name: "Walk" on layer "Base"
                // answers to the hashes of "Walk" and "Base.Walk". TryAdd keeps the first entry if
                // two hashes coincide.
                stateByHash.TryAdd(shortHash, si);
                stateByHash.TryAdd(fullHash, si);
            }
            var any = layer.AnyStateTransitions.Select(t => CompileTransition(t, "a transition from any state", layer.Name, stateByName, byHash)).ToArray();
            // The base layer ignores its DefaultWeight and gets 1; the layers above are clamped,
            // so 1.5 becomes 1 and -0.2 becomes 0.
            layers[li] = new CompiledLayer
            {
                Name = layer.Name,
                DefaultWeight = li == 0 ? 1f : Math.Clamp(layer.DefaultWeight, 0f, 1f),
                States = states,
                AnyState = any,
                DefaultState = defaultState,
                StateByHash = stateByHash,
            };
        }
        // the partners join the bones before the bones are listed
        var mirrorBone = MirrorBones(bones, boneIndex, _layers.Any(l => l.States.Any(st => st.MirrorParameter is not null)));
        // The parameter and bone lists are copied into arrays, so later additions to the lists do
        // not shift the indices stored here.
        return new CompiledController
        {
            Parameters = _parameters.ToArray(),
            ParameterByHash = byHash,
            BoneNames = bones.ToArray(),
            Layers = layers,
            MaxBlendChildren = maxChildren,
            MirrorBone = mirrorBone,
        };
    }

    /// <summary>
    /// Treats a clip as a one-element array and a blend as one element per child, so the steps
    /// after the switch serve both. Bones met for the first time are appended to the caller's
    /// shared list.
    /// </summary>
    private CompiledMotion CompileMotion(Motion motion, string owner, List<string> bones, Dictionary<string, int> boneIndex, Dictionary<int, int> parameters, ref int maxChildren)
    {
        AnimationClip[] clips;
        BlendTree? tree = null;
        // -1 means that no parameter drives this axis: both stay so for a plain clip, and the
        // second for every blend type but FreeformCartesian2D.
        int px = -1;
        int py = -1;
        switch (motion)
        {
            case AnimationClip clip:
                clips = new[] { clip };
                break;
            case BlendTree blend:
                if (blend.Children.Count == 0)
                {
                    throw Fail($"{owner} plays blend \"{blend.Name}\", which has no clips");
                }
                tree = blend;
                clips = blend.Children.Select(c => c.Clip).ToArray();
                px = BlendParameter(blend, blend.ParameterX, owner, parameters);
                if (blend.Type == BlendTreeType.FreeformCartesian2D)
                {
                    py = BlendParameter(blend, blend.ParameterY!, owner, parameters);
                }
                maxChildren = Math.Max(maxChildren, clips.Length);
                break;
            default:
                throw Fail($"{owner} plays an unsupported motion \"{motion.Name}\"");
        }
        var indices = new int[clips.Length][];
        for (int i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            // Written as a negated comparison so that NaN, for which every comparison is false, is
            // refused along with zero and negative lengths; IsFinite then stops infinity.
            if (!(clip.Length > 0f) || !float.IsFinite(clip.Length))
            {
                throw Fail($"{owner} plays clip \"{clip.Name}\" of length {clip.Length}; a clip must last longer than zero seconds");
            }
            indices[i] = new int[clip.Curves.Count];
            for (int c = 0; c < clip.Curves.Count; c++)
            {
                string bone = clip.Curves[c].Bone;
                // Gives a new bone the next free slot and reuses the slot of a known one. Starting
                // from an empty list, a clip keying Hips and Spine followed by one keying Spine
                // and Head yields the indices [0, 1] and [1, 2].
                if (!boneIndex.TryGetValue(bone, out int b))
                {
                    b = bones.Count;
                    bones.Add(bone);
                    boneIndex.Add(bone, b);
                }
                indices[i][c] = b;
            }
        }
        // Loop follows the first clip alone, even in a blend, whereas a single clip with root
        // motion is enough to set HasRootMotion. Index 0 exists because an empty blend was refused
        // above.
        return new CompiledMotion
        {
            Clips = clips,
            BoneIndices = indices,
            Tree = tree,
            ParameterX = px,
            ParameterY = py,
            Loop = clips[0].Loop,
            HasRootMotion = clips.Any(c => c.HasRootMotion),
        };
    }

    /// <summary>
    /// Resolves an optional parameter of a state to its index, or -1 when none is named. The type
    /// must match exactly, so an int cannot serve as a speed parameter, though it can drive a
    /// blend.
    /// </summary>
    private int StateParameter(string? name, AnimatorControllerParameterType type, string state, Dictionary<int, int> parameters)
    {
        if (name is null)
        {
            return -1;
        }
        if (!parameters.TryGetValue(Animator.StringToHash(name), out int p) || _parameters[p].Type != type)
        {
            throw Fail($"state \"{state}\" needs a {type} parameter \"{name}\", which the controller does not have");
        }
        return p;
    }

    /// <summary>
    /// Each bone's partner of the other side. A controller that mirrors also drives the partners its clips do not
    /// key, so that a mirrored state has a bone to move; one that never mirrors drives only what its clips key.
    /// </summary>
    private static int[] MirrorBones(List<string> bones, Dictionary<string, int> boneIndex, bool mirrors)
    {
        if (mirrors)
        {
            // The count is taken before the loop because the loop appends to the same list; the
            // added partners need no visit of their own.
            int keyed = bones.Count;
            for (int i = 0; i < keyed; i++)
            {
                // A bone without a side is its own partner and already indexed, so it adds
                // nothing.
                string other = Partner(bones[i]);
                if (!boneIndex.ContainsKey(other))
                {
                    boneIndex[other] = bones.Count;
                    bones.Add(other);
                }
            }
        }
        // Runs over the added partners too, so both sides point at each other; a bone whose
        // partner is not listed points at itself. With Hips and LeftHand keyed, a mirroring
        // controller adds RightHand and gets [0, 2, 1], while one that never mirrors gets [0, 1].
        var mirror = new int[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            mirror[i] = boneIndex.TryGetValue(Partner(bones[i]), out int j) ? j : i;
        }
        return mirror;
    }

    /// <summary>
    /// Swaps the side within a bone name, as in "LeftHand" to "RightHand". The match is
    /// case-sensitive, so "leftHand" comes back unchanged and counts as a bone without a side.
    /// </summary>
    private static string Partner(string name) =>
        name.Contains("Left", StringComparison.Ordinal) ? name.Replace("Left", "Right", StringComparison.Ordinal)
        : name.Contains("Right", StringComparison.Ordinal) ? name.Replace("Right", "Left", StringComparison.Ordinal)
        : name;

    /// <summary>
    /// Finds the index of a blend axis parameter. Unlike StateParameter it has no "none" result, so
    /// a missing name fails the build, as does a bool or trigger.
    /// </summary>
    private int BlendParameter(BlendTree blend, string name, string owner, Dictionary<int, int> parameters)
    {
        if (!parameters.TryGetValue(Animator.StringToHash(name), out int p))
        {
            throw Fail($"{owner} blends \"{blend.Name}\" by parameter \"{name}\", which the controller does not have");
        }
        var type = _parameters[p].Type;
        if (type != AnimatorControllerParameterType.Float && type != AnimatorControllerParameterType.Int)
        {
            throw Fail($"{owner} blends \"{blend.Name}\" by {type} parameter \"{name}\"; blends need a float or int");
        }
        return p;
    }

    /// <summary>
    /// Replaces the destination and parameter names with indices into the layer's states and the
    /// controller's parameters, after checking that the transition can run. The owner text only
    /// serves the error messages.
    /// </summary>
    private CompiledTransition CompileTransition(AnimatorStateTransition t, string owner, string layer, Dictionary<string, int> states, Dictionary<int, int> parameters)
    {
        if (!states.TryGetValue(t.Destination, out int destination))
        {
            throw Fail($"{owner} in layer \"{layer}\" leads to state \"{t.Destination}\", which the layer does not have");
        }
        // Either one is enough: a transition without conditions is accepted if it waits for an
        // exit time.
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            throw Fail($"{owner} to \"{t.Destination}\" has neither conditions nor an exit time, so it would fire every frame");
        }
        // Zero is allowed; the negated comparison refuses NaN together with negative durations.
        if (!(t.Duration >= 0f) || !float.IsFinite(t.Duration))
        {
            throw Fail($"{owner} to \"{t.Destination}\" has an invalid duration {t.Duration}");
        }
        var conditions = new CompiledCondition[t.Conditions.Count];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            if (!parameters.TryGetValue(Animator.StringToHash(c.Parameter), out int p))
            {
                throw Fail($"{owner} to \"{t.Destination}\" tests parameter \"{c.Parameter}\", which the controller does not have");
            }
            var type = _parameters[p].Type;
            // Pairs each test with the parameter types it can read: a trigger accepts only If, and
            // a float only Greater or Less. A mode outside the enum falls to false and is refused
            // like a mismatch.
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type == AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int,
                _ => false,
            };
            if (!fits)
            {
                throw Fail($"{owner} to \"{t.Destination}\" tests {type} parameter \"{c.Parameter}\" with {c.Mode}");
            }
            conditions[i] = new CompiledCondition(p, type, c.Mode, c.Threshold);
        }
        return new CompiledTransition
        {
            Destination = destination,
            Conditions = conditions,
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime,
            Duration = t.Duration,
            HasFixedDuration = t.HasFixedDuration,
            Offset = t.Offset,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler sees that the path ends there. The text completes a sentence: "has no layers"
    /// on a controller named Hero reads: Animator controller "Hero" has no layers.
    /// </summary>
    private AnimatorControllerException Fail(string what) => new($"Animator controller \"{Name}\" {what}.");
}
