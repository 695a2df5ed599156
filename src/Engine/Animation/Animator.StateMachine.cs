/*
 * Runs one state machine per layer and tells the state hooks about entering, updating and leaving.
 * Play and the cross-fade methods only store a request on the layer; AdvanceLayer later applies
 * it, moves the state times, ends a finished fade and then tests the controller's transitions. A
 * layer has a Current state and, during a fade, a Next state; a negative Next means no fade.
 * SetUpRuntime must have built the runtime for the current controller before any of this, and
 * RestartRuntime resets it in place. Times are normalized, counted in plays of the state, and go
 * on past 1 without wrapping.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation;

public sealed partial class Animator
{
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    /// <summary>
    /// Indexed by layer, then state, then hook; the instances belong to this animator alone.
    /// </summary>
    private StateMachineBehaviour[][][] _hooks = Array.Empty<StateMachineBehaviour[][]>();
    /// <summary>
    /// Scratch space overwritten by each BlendWeights call, so its values hold only until the next
    /// one.
    /// </summary>
    private float[] _blendWeights = Array.Empty<float>();
    private bool _started;

    /// <summary>The state playing on <paramref name="layerIndex"/> (the source while a cross-fade runs).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!TryLayer(layerIndex, out var layer))
        {
            return default;
        }
        // A query before the first evaluation starts the animator, so enter hooks may run inside
        // this call.
        EnsureStarted();
        return Info(layerIndex, layer.Current, layer.CurrentTime);
    }

    /// <summary>The state being faded to on <paramref name="layerIndex"/>; an empty info when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!TryLayer(layerIndex, out var layer) || layer.Next < 0)
        {
            return default;
        }
        return Info(layerIndex, layer.Next, layer.NextTime);
    }

    /// <summary>True while <paramref name="layerIndex"/> cross-fades between two states.</summary>
    public bool IsInTransition(int layerIndex) => TryLayer(layerIndex, out var layer) && layer.InTransition;

    /// <summary>The weight of a layer above the base (the base layer's is always 1).</summary>
    public float GetLayerWeight(int layerIndex) => TryLayer(layerIndex, out var layer) ? layer.Weight : 0f;

    /// <summary>Sets the weight (0 to 1) of a layer above the base; the base layer stays at 1.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        // Index 0 is tested first, so a call for the base layer is ignored without a warning.
        if (layerIndex != 0 && TryLayer(layerIndex, out var layer))
        {
            layer.Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>The index of the layer named <paramref name="name"/>, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        if (_compiled is null)
        {
            return -1;
        }
        for (int i = 0; i < _compiled.Layers.Length; i++)
        {
            if (_compiled.Layers[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>True when <paramref name="layerIndex"/> (or any layer, with -1) has a state named <paramref name="stateName"/>.</summary>
    public bool HasState(string stateName, int layerIndex = -1) => FindState(StringToHash(stateName), layerIndex, out _, out _);

    /// <summary>
    /// Switches to a state at the next evaluation, without a fade. With the default time a state that already
    /// plays keeps playing; any other state starts at 0.
    /// </summary>
    /// <param name="stateName">State name (plain or "Layer.State").</param>
    /// <param name="layer">Layer index, or -1 for the first layer that has the state.</param>
    /// <param name="normalizedTime">Where to start, in plays; negative infinity for the default.</param>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Switches to a state by id; see <see cref="Play(string, int, float)"/>.</summary>
    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity) => Request(stateId, layer, normalizedTime, 0f, true, false);

    /// <summary>Cross-fades to a state at the next evaluation over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(StringToHash(stateName), layer, normalizedTimeOffset, normalizedTransitionDuration, false, true);

    /// <summary>Cross-fades to a state at the next evaluation over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(StringToHash(stateName), layer, normalizedTimeOffset, fixedTransitionDuration, true, true);

    private void Request(int stateId, int layer, float normalizedTime, float fade, bool fixedDuration, bool crossFade)
    {
        if (_compiled is null)
        {
            // The key mixes the id with the kind of warning, so a state and a parameter with the
            // same id get different keys. Overflow just wraps.
            WarnOnce(unchecked(stateId * 31 + WarnState), $"{Who} has no controller; state \"{NameOf(stateId)}\" is not played.");
            return;
        }
        if (!FindState(stateId, layer, out int layerIndex, out int state))
        {
            WarnOnce(unchecked(stateId * 31 + WarnState), $"{Who}: controller \"{_controller?.Name}\" has no state \"{NameOf(stateId)}\"{(layer >= 0 ? $" on layer {layer}" : string.Empty)}; the call changes nothing.");
            return;
        }
        // Only stored here, one request per layer: a second call before the next evaluation
        // replaces the first.
        var l = _layers[layerIndex];
        l.PendingState = state;
        l.PendingTime = normalizedTime;
        l.PendingFade = MathF.Max(0f, fade);
        l.PendingFixed = fixedDuration;
        // A cross-fade with no duration, or a negative one, becomes a direct switch and follows
        // the same path as Play.
        l.PendingCrossFade = crossFade && fade > 0f;
    }

    /// <summary>
    /// Searches layers from the lowest index up and stops at the first match; a negative layer
    /// means all of them. Callers read the out values only after a true result.
    /// </summary>
    private bool FindState(int stateId, int layer, out int layerIndex, out int state)
    {
        layerIndex = -1;
        state = -1;
        if (_compiled is null)
        {
            return false;
        }
        for (int i = 0; i < _compiled.Layers.Length; i++)
        {
            if ((layer < 0 || layer == i) && _compiled.Layers[i].StateByHash.TryGetValue(stateId, out state))
            {
                layerIndex = i;
                return true;
            }
        }
        return false;
    }

    private bool TryLayer(int layerIndex, out LayerRuntime layer)
    {
        if (_compiled is not null && layerIndex >= 0 && layerIndex < _layers.Length)
        {
            layer = _layers[layerIndex];
            return true;
        }
        // The layer is null on failure in spite of its type, so callers must check the result
        // before using it.
        layer = null!;
        WarnOnce(unchecked(layerIndex * 31 + WarnLayer), $"{Who}: there is no layer {layerIndex}{(_compiled is null ? " (no controller)" : string.Empty)}.");
        return false;
    }

    private AnimatorStateInfo Info(int layerIndex, int state, float normalizedTime)
    {
        if (state < 0)
        {
            return default;
        }
        // For a blend tree the length depends on the parameters at this moment, and computing it
        // overwrites _blendWeights.
        var s = _compiled!.Layers[layerIndex].States[state];
        return new AnimatorStateInfo(s.Name, s.ShortNameHash, s.FullPathHash, normalizedTime, StateLength(s), s.Speed, s.Motion?.Loop ?? false);
    }

    private void SetUpRuntime()
    {
        // Leaves the entering of default states to EnsureStarted; here they are only recorded as
        // current.
        _started = false;
        _warned = null;
        if (_compiled is null)
        {
            _layers = Array.Empty<LayerRuntime>();
            _hooks = Array.Empty<StateMachineBehaviour[][]>();
            return;
        }
        // Allocates parameter storage to fit this controller; RestartRuntime later refills the
        // same arrays and relies on that size.
        ResetParameters();
        _layers = new LayerRuntime[_compiled.Layers.Length];
        _hooks = new StateMachineBehaviour[_compiled.Layers.Length][][];
        for (int i = 0; i < _layers.Length; i++)
        {
            var cl = _compiled.Layers[i];
            _layers[i] = new LayerRuntime { Current = cl.DefaultState, Weight = cl.DefaultWeight };
            // Each animator gets its own hook instances, so what a hook stores in its fields is
            // not shared with other animators.
            _hooks[i] = cl.States.Select(s => s.Behaviours.Select(b => b.CreateInstance()).ToArray()).ToArray();
        }
        // Sized for the largest blend tree, so one buffer serves every motion of the controller.
        _blendWeights = new float[_compiled.MaxBlendChildren];
    }

    // a reused animator's runtime goes back to its start in place, so a pooled character builds nothing again
    private void RestartRuntime()
    {
        // The default states will be entered again, with their enter hooks, at the next evaluation
        // or query.
        _started = false;
        _warned?.Clear();
        if (_compiled is null)
        {
            return;
        }
        SetParameterDefaults();
        for (int i = 0; i < _layers.Length; i++)
        {
            var cl = _compiled.Layers[i];
            _layers[i].Reset(cl.DefaultState, cl.DefaultWeight);
            foreach (var state in _hooks[i])
            {
                foreach (var hook in state)
                {
                    // The hook instances are kept, so this call is their chance to drop what they
                    // stored during the previous use.
                    hook.OnReused();
                }
            }
        }
    }

    /// <summary>The per-animator copy of the first hook of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var layer in _hooks)
        {
            foreach (var state in layer)
            {
                foreach (var hook in state)
                {
                    if (hook is T t)
                    {
                        return t;
                    }
                }
            }
        }
        return null;
    }

    // the default states are entered on the first evaluation (or first query), so their hooks see a live scene
    private void EnsureStarted()
    {
        if (_started || _compiled is null)
        {
            return;
        }
        // Set before the hooks run: an enter hook that asks for the current state comes back here
        // and would otherwise enter the default states again without end.
        _started = true;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            l.CurrentTime = 0f;
            l.PreviousCurrentTime = 0f;
            // Keeps UpdateHooks from sending an update in the same frame as the enter.
            l.CurrentEnteredThisFrame = true;
            CallHooks(i, l.Current, l.CurrentTime, HookCall.Enter);
        }
    }

    /// <summary>The state's rate this frame: its speed times its speed parameter, if it has one.</summary>
    private float StateSpeed(CompiledState state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter >= 0)
        {
            float p = _floats[state.SpeedParameter];
            // A NaN or infinite parameter stops the state. Let through, it would spoil the state's
            // time for good, since each frame adds to the last value.
            speed *= float.IsFinite(p) ? p : 0f;
        }
        return speed;
    }

    private void AdvanceLayer(int layerIndex, float dt)
    {
        var l = _layers[layerIndex];
        var cl = _compiled!.Layers[layerIndex];
        // Requests come first, so a newly requested state already advances by this frame's dt.
        ApplyPending(layerIndex, l);

        var current = cl.States[l.Current];
        // Kept from before the step: root motion is measured from here to the new time, and Passes
        // uses it to notice an exit time that was crossed.
        l.PreviousCurrentTime = l.CurrentTime;
        // With dt 0.1, speed 2 and a length of 0.5 seconds the time grows by 0.4 plays. A value of
        // 2.4 means 40 percent into the third play.
        l.CurrentTime += dt * StateSpeed(current) / StateLength(current);
        if (l.Next >= 0)
        {
            var next = cl.States[l.Next];
            l.PreviousNextTime = l.NextTime;
            l.NextTime += dt * StateSpeed(next) / StateLength(next);
            // Fade time is in plain seconds, independent of either state's speed.
            l.Elapsed += dt;
            if (l.Elapsed >= l.Duration)
            {
                FinishTransition(layerIndex, l);
            }
        }
        // Transitions are not tested during a fade, so only a request can interrupt one. This is a
        // fresh test, not an else, so a fade that ended just above can be followed by a new
        // transition in the same frame.
        if (l.Next < 0)
        {
            TryTransitions(layerIndex, l, cl);
        }
    }

    private void ApplyPending(int layerIndex, LayerRuntime l)
    {
        if (l.PendingState < 0)
        {
            return;
        }
        int target = l.PendingState;
        float time = l.PendingTime;
        // Cleared before any hook runs, so a Play call made inside a hook is kept for the next
        // evaluation and not wiped.
        l.PendingState = -1;
        var cl = _compiled!.Layers[layerIndex];
        if (!l.PendingCrossFade)
        {
            // The state already plays alone: an explicit time moves it there, the default leaves
            // it running, and neither calls exit or enter hooks.
            if (target == l.Current && l.Next < 0)
            {
                if (float.IsFinite(time))
                {
                    l.CurrentTime = time;
                    l.PreviousCurrentTime = time;
                }
                return;
            }
            // A direct switch during a fade leaves both states, first the incoming one and then
            // the source, before the target is entered.
            if (l.Next >= 0)
            {
                CallHooks(layerIndex, l.Next, l.NextTime, HookCall.Exit);
                l.Next = -1;
            }
            CallHooks(layerIndex, l.Current, l.CurrentTime, HookCall.Exit);
            l.Current = target;
            l.CurrentTime = float.IsFinite(time) ? time : 0f;
            l.PreviousCurrentTime = l.CurrentTime;
            l.CurrentEnteredThisFrame = true;
            CallHooks(layerIndex, target, l.CurrentTime, HookCall.Enter);
            return;
        }
        // Nothing to do when the target already plays and no time was given, or when it is already
        // being faded to. The second case holds even with an explicit time.
        if ((l.Next < 0 && target == l.Current && !float.IsFinite(time)) || target == l.Next)
        {
            return;
        }
        if (l.Next >= 0)
        {
            // a fade during a fade: keep the state that dominates the pose and fade from it
            if (l.TransitionProgress >= 0.5f)
            {
                FinishTransition(layerIndex, l);
            }
            else
            {
                CallHooks(layerIndex, l.Next, l.NextTime, HookCall.Exit);
                l.Next = -1;
            }
        }
        // Worked out after the running fade is settled, so the fraction refers to the state that
        // is current now: 0.25 of a 2 second state is 0.5 seconds.
        float duration = l.PendingFixed ? l.PendingFade : l.PendingFade * StateLength(cl.States[l.Current]);
        StartTransition(layerIndex, l, target, float.IsFinite(time) ? time : 0f, duration);
    }

    /// <summary>
    /// The first transition that passes wins, with any-state transitions ahead of the state's own
    /// and each list in its stored order. At most one fires per call.
    /// </summary>
    private void TryTransitions(int layerIndex, LayerRuntime l, CompiledLayer cl)
    {
        foreach (var t in cl.AnyState)
        {
            // Without the self check, an any-state transition whose condition stays true would
            // keep restarting its own destination.
            if ((t.Destination != l.Current || t.CanTransitionToSelf) && Passes(t, l, cl))
            {
                Fire(layerIndex, l, cl, t);
                return;
            }
        }
        foreach (var t in cl.States[l.Current].Transitions)
        {
            if (Passes(t, l, cl))
            {
                Fire(layerIndex, l, cl, t);
                return;
            }
        }
    }

    /// <summary>
    /// Exit time and all conditions must hold together. A transition with neither passes at once.
    /// </summary>
    private bool Passes(CompiledTransition t, LayerRuntime l, CompiledLayer cl)
    {
        if (t.HasExitTime)
        {
            var state = cl.States[l.Current];
            bool loop = state.Motion?.Loop ?? false;
            float now = l.CurrentTime;
            if (loop && t.ExitTime < 1f)
            {
                // once per loop: the point exitTime of this cycle has been reached or passed this frame
                float cycleTime = now - MathF.Floor(now);
                float previousCycle = MathF.Floor(l.PreviousCurrentTime);
                // Catches an exit point skipped by the loop's wrap. With exit time 0.9, a step
                // from 2.85 to 3.05 leaves a cycle time of 0.05, but the cycle changed and 0.85
                // was still before 0.9, so it passes. From 2.95 it does not count, as the point
                // was already behind.
                bool crossed = MathF.Floor(now) > previousCycle && l.PreviousCurrentTime - previousCycle < t.ExitTime;
                if (cycleTime < t.ExitTime && !crossed)
                {
                    return false;
                }
            }
            else if (now < t.ExitTime)
            {
                return false;
            }
        }
        foreach (var c in t.Conditions)
        {
            // Bools and triggers share _bools, so If and IfNot serve both. Equality compares
            // integers with the rounded threshold, so 2.6 matches 3. An unknown mode fails.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[c.Parameter],
                AnimatorConditionMode.IfNot => !_bools[c.Parameter],
                AnimatorConditionMode.Greater => NumericValue(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => NumericValue(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Equals => _ints[c.Parameter] == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => _ints[c.Parameter] != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Fire(int layerIndex, LayerRuntime l, CompiledLayer cl, CompiledTransition t)
    {
        // the triggers a transition tests are used up by it
        foreach (var c in t.Conditions)
        {
            if (c.Type == AnimatorControllerParameterType.Trigger)
            {
                // Cleared before the transition starts, so a trigger set again by an enter hook
                // survives. Layers advance in index order and share the parameters, so a trigger
                // used by a lower layer is gone for the higher ones.
                _bools[c.Parameter] = false;
            }
        }
        float duration = t.HasFixedDuration ? t.Duration : t.Duration * StateLength(cl.States[l.Current]);
        StartTransition(layerIndex, l, t.Destination, t.Offset, duration);
    }

    private void StartTransition(int layerIndex, LayerRuntime l, int destination, float offset, float duration)
    {
        // The fade's fields are filled in before the enter hook runs, so a hook that queries the
        // layer sees the fade.
        l.Next = destination;
        l.NextTime = offset;
        l.PreviousNextTime = offset;
        l.Elapsed = 0f;
        l.Duration = duration;
        l.NextEnteredThisFrame = true;
        CallHooks(layerIndex, destination, offset, HookCall.Enter);
        // Without a duration the fade ends at once. Here the new state is entered before the old
        // one is left, the reverse of a direct switch. The Next check guards against the enter
        // hook having changed the layer.
        if (duration <= 0f && l.Next == destination)
        {
            FinishTransition(layerIndex, l);
        }
    }

    private void FinishTransition(int layerIndex, LayerRuntime l)
    {
        // Saved because the exit hook runs last, when the layer already reports the new state as
        // current.
        int old = l.Current;
        float oldTime = l.CurrentTime;
        l.Current = l.Next;
        l.CurrentTime = l.NextTime;
        // The step the new state made this frame moves along with it, say 0.30 to 0.35, so its
        // root motion for the frame is not lost.
        l.PreviousCurrentTime = l.PreviousNextTime;
        // A state entered and made current in the same frame still counts as just entered and gets
        // no update until the next one.
        l.CurrentEnteredThisFrame = l.NextEnteredThisFrame;
        l.Next = -1;
        l.NextEnteredThisFrame = false;
        CallHooks(layerIndex, old, oldTime, HookCall.Exit);
    }

    private void UpdateHooks(int layerIndex)
    {
        var l = _layers[layerIndex];
        if (!l.CurrentEnteredThisFrame)
        {
            CallHooks(layerIndex, l.Current, l.CurrentTime, HookCall.Update);
        }
        if (l.Next >= 0 && !l.NextEnteredThisFrame)
        {
            CallHooks(layerIndex, l.Next, l.NextTime, HookCall.Update);
        }
        // Cleared only after both checks, so updates begin in the frame after the enter.
        l.CurrentEnteredThisFrame = false;
        l.NextEnteredThisFrame = false;
    }

    private void CallHooks(int layerIndex, int state, float normalizedTime, HookCall call)
    {
        var hooks = _hooks[layerIndex][state];
        // Returns before the state info is built, which for a blend tree would mean computing its
        // weights.
        if (hooks.Length == 0)
        {
            return;
        }
        var info = Info(layerIndex, state, normalizedTime);
        foreach (var hook in hooks)
        {
            try
            {
                switch (call)
                {
                    case HookCall.Enter:
                        hook.OnStateEnter(this, info, layerIndex);
                        break;
                    case HookCall.Update:
                        hook.OnStateUpdate(this, info, layerIndex);
                        break;
                    default:
                        hook.OnStateExit(this, info, layerIndex);
                        break;
                }
            }
            catch (Exception e)
            {
                // One failing hook is logged and the remaining hooks still run.
                Log.Exception(e);
            }
        }
    }

    private float StateLength(CompiledState state)
    {
        var m = state.Motion;
        if (m is null)
        {
            // Without a motion the length is one second, so normalized time counts seconds.
            return 1f;
        }
        if (m.Tree is null)
        {
            return m.Clips[0].Length;
        }
        // A tree's length is the weighted average of its clips: 0.25 of 1 second and 0.75 of 2
        // seconds give 1.75. It follows the parameters, so changing them changes how fast the
        // state's time runs.
        BlendWeights(m);
        float length = 0f;
        for (int i = 0; i < m.Clips.Length; i++)
        {
            length += _blendWeights[i] * m.Clips[i].Length;
        }
        // Falls back to the first clip when the weights add up to almost nothing, because
        // AdvanceLayer divides by this length.
        return length > 1e-6f ? length : m.Clips[0].Length;
    }

    /// <summary>
    /// Call only for motions with a tree. A negative ParameterY means the tree has one input, and y
    /// is then 0.
    /// </summary>
    private void BlendWeights(CompiledMotion m)
    {
        float x = NumericValue(m.ParameterX);
        float y = m.ParameterY >= 0 ? NumericValue(m.ParameterY) : 0f;
        m.Tree!.ComputeWeights(x, y, _blendWeights);
    }

    private enum HookCall
    {
        Enter,
        Update,
        Exit,
    }
}
