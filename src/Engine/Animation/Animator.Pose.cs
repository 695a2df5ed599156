/*
 * Turns the playing states into a bone pose and a root step for each frame. Evaluate advances the
 * layers, then BuildPose samples their clips, MoveRoot derives the root step from the base layer,
 * WriteBones copies the pose to the bones, and the state hooks get their update. Sampling only
 * adds weighted values and weight sums into per-bone arrays; BuildPose clears them first and
 * normalises or divides afterwards. The arrays are reused from frame to frame, so AllocatePose
 * must have sized them to the bone count before the first evaluation. Clip weights of blend trees
 * come through the shared _blendWeights, which is refilled right before each use.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Weighted sums for the base layer, indexed by bone. A weight of 0 means no playing clip keys
    /// that bone.
    /// </summary>
    private Quaternion[] _rotation = Array.Empty<Quaternion>();
    private float[] _rotationWeight = Array.Empty<float>();
    private Vector3[] _position = Array.Empty<Vector3>();
    private float[] _positionWeight = Array.Empty<float>();
    /// <summary>
    /// Scratch sums for the layers above the base, cleared and refilled for each of them in turn.
    /// </summary>
    private Quaternion[] _layerRotation = Array.Empty<Quaternion>();
    private float[] _layerRotationWeight = Array.Empty<float>();
    private Vector3[] _layerPosition = Array.Empty<Vector3>();
    private float[] _layerPositionWeight = Array.Empty<float>();
    /// <summary>
    /// The finished local pose: BuildPose writes it and WriteBones reads it.
    /// </summary>
    private Quaternion[] _poseRotation = Array.Empty<Quaternion>();
    private Vector3[] _posePosition = Array.Empty<Vector3>();

    /// <summary>How far the root moved in the last evaluated frame, in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>How the root turned in the last evaluated frame, as a world-space turn: <see cref="RootRotation"/> = DeltaRotation × rotation.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Where root motion puts the object this frame: its position plus <see cref="DeltaPosition"/>.</summary>
    public Vector3 RootPosition { get; private set; }

    /// <summary>The object's rotation after this frame's root turn.</summary>
    public Quaternion RootRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root speed of the last evaluated frame in metres per second (world space).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Root turn rate of the last evaluated frame in radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; private set; }

    /// <summary>True when a state of the base layer plays a clip with root motion.</summary>
    public bool HasRootMotion
    {
        get
        {
            if (_compiled is null || _layers.Length == 0)
            {
                return false;
            }
            var l = _layers[0];
            var states = _compiled.Layers[0].States;
            // Next is negative when no fade runs, so it is tested before it is used as an index.
            return (states[l.Current].Motion?.HasRootMotion ?? false) || (l.Next >= 0 && (states[l.Next].Motion?.HasRootMotion ?? false));
        }
    }

    private void AllocatePose(int bones)
    {
        _rotation = new Quaternion[bones];
        _rotationWeight = new float[bones];
        _position = new Vector3[bones];
        _positionWeight = new float[bones];
        _layerRotation = new Quaternion[bones];
        _layerRotationWeight = new float[bones];
        _layerPosition = new Vector3[bones];
        _layerPositionWeight = new float[bones];
        _poseRotation = new Quaternion[bones];
        _posePosition = new Vector3[bones];
    }

    // one frame: state machines, pose, root motion, bones, then the hooks' per-frame calls
    private void Evaluate(float dt, float realDt)
    {
        // Remembered because hooks run while the layers advance and may replace the controller.
        // The comparison after the loop then ends the frame before a pose is built.
        var compiled = _compiled!;
        EnsureStarted();
        for (int i = 0; i < _layers.Length; i++)
        {
            AdvanceLayer(i, dt);
        }
        if (_compiled != compiled)
        {
            return; // a hook swapped the controller
        }
        BuildPose();
        // The root step follows from the state times that dt has already moved; realDt only turns
        // that step into velocities.
        MoveRoot(realDt);
        WriteBones();
        // Update hooks run after the bones are written, so they see this frame's pose.
        for (int i = 0; i < _layers.Length; i++)
        {
            UpdateHooks(i);
        }
    }

    /// <summary>
    /// The base layer gives every bone a full pose first; higher layers are then blended over it in
    /// index order, so a later layer covers an earlier one.
    /// </summary>
    private void BuildPose()
    {
        int n = _bones.Length;
        var layers = _compiled!.Layers;
        Array.Clear(_rotation);
        Array.Clear(_rotationWeight);
        Array.Clear(_position);
        Array.Clear(_positionWeight);
        SampleLayer(0, _rotation, _rotationWeight, _position, _positionWeight);
        for (int b = 0; b < n; b++)
        {
            // what the playing states do not key is filled from the rest pose
            float w = _rotationWeight[b];
            if (w < 1f)
            {
                // If only the outgoing state keys a bone and the fade is at 0.4, w is 0.6 and the
                // rest rotation gets the other 0.4. Without it the bone would ignore the fade.
                Accumulate(ref _rotation[b], ref _rotationWeight[b], _restRotation[b], 1f - w);
            }
            _poseRotation[b] = Mathematics.Rotation.Normalize(_rotation[b]);
            float pw = _positionWeight[b];
            // The same rest fill for positions: a sum with weight 0.6 gets 0.4 of the rest
            // position and is divided by 1. A weight above 1, say 1.25, gets no rest share and is
            // divided by 1.25.
            _posePosition[b] = pw > 0f ? (_position[b] + _restPosition[b] * MathF.Max(0f, 1f - pw)) / MathF.Max(1f, pw) : _restPosition[b];
        }
        for (int li = 1; li < layers.Length; li++)
        {
            float lw = _layers[li].Weight;
            // A layer without weight is not sampled, though its state machine has still advanced.
            if (lw <= 0f)
            {
                continue;
            }
            Array.Clear(_layerRotation);
            Array.Clear(_layerRotationWeight);
            Array.Clear(_layerPosition);
            Array.Clear(_layerPositionWeight);
            SampleLayer(li, _layerRotation, _layerRotationWeight, _layerPosition, _layerPositionWeight);
            for (int b = 0; b < n; b++)
            {
                // There is no rest fill here: a bone this layer does not key keeps the pose from
                // below. A partly keyed one blends by both weights, so layer weight 0.5 and key
                // weight 0.4 give a blend of 0.2.
                float w = _layerRotationWeight[b];
                if (w > 0f)
                {
                    var layerPose = Mathematics.Rotation.Normalize(_layerRotation[b]);
                    _poseRotation[b] = Mathematics.Rotation.Lerp(_poseRotation[b], layerPose, lw * MathF.Min(1f, w));
                }
                float pw = _layerPositionWeight[b];
                if (pw > 0f)
                {
                    // Dividing gives the average keyed position; how far it counts is left to the
                    // blend factor below.
                    var p = _layerPosition[b] / pw;
                    _posePosition[b] = Vector3.Lerp(_posePosition[b], p, lw * MathF.Min(1f, pw));
                }
            }
        }
    }

    private void SampleLayer(int layerIndex, Quaternion[] rotation, float[] rotationWeight, Vector3[] position, float[] positionWeight)
    {
        var l = _layers[layerIndex];
        var states = _compiled!.Layers[layerIndex].States;
        float t = l.TransitionProgress;
        // Outside a fade the current state has full weight. At progress 0.3 it adds 0.7 and the
        // next state 0.3, so the two shares sum to 1.
        SampleState(states[l.Current], l.CurrentTime, l.Next >= 0 ? 1f - t : 1f, rotation, rotationWeight, position, positionWeight);
        if (l.Next >= 0)
        {
            SampleState(states[l.Next], l.NextTime, t, rotation, rotationWeight, position, positionWeight);
        }
    }

    /// <summary>
    /// Adds to the caller's sums and does not clear them, so both states of a fade can share the
    /// same arrays.
    /// </summary>
    private void SampleState(CompiledState state, float normalizedTime, float weight, Quaternion[] rotation, float[] rotationWeight, Vector3[] position, float[] positionWeight)
    {
        var m = state.Motion;
        if (m is null || weight <= 0f)
        {
            return;
        }
        if (m.Tree is not null)
        {
            // Recomputed here because any other blend tree or length query may have overwritten
            // the shared weights.
            BlendWeights(m);
        }
        for (int ci = 0; ci < m.Clips.Length; ci++)
        {
            float w = weight * (m.Tree is null ? 1f : _blendWeights[ci]);
            if (w <= 1e-5f)
            {
                continue;
            }
            var clip = m.Clips[ci];
            // Normalized time counts plays, so 1.25 on a 2 second clip is 2.5 seconds before
            // wrapping. Clips of different lengths in one tree are thus sampled at the same
            // fraction and stay in step.
            float time = clip.WrapTime(normalizedTime * clip.Length);
            var curves = clip.Curves;
            var indices = m.BoneIndices[ci];
            bool mirrored = state.MirrorParameter >= 0 && _bools[state.MirrorParameter];
            var mirrorBone = _compiled!.MirrorBone;
            for (int c = 0; c < curves.Count; c++)
            {
                int b = indices[c];
                var curve = curves[c];
                if (curve.Rotation is not null)
                {
                    var q = curve.Rotation.Evaluate(time, clip.Loop);
                    if (mirrored)
                    {
                        // mirrored across the body's left-right plane: the other side's bone turns the other way
                        b = mirrorBone[b];
                        q = new Quaternion(q.X, -q.Y, -q.Z, q.W);
                    }
                    Accumulate(ref rotation[b], ref rotationWeight[b], q, w);
                    // Back to the unmirrored index, or the position branch would map the bone to
                    // the other side twice.
                    b = indices[c];
                }
                if (curve.Position is not null)
                {
                    var p = curve.Position.Evaluate(time, clip.Loop);
                    if (mirrored)
                    {
                        b = mirrorBone[b];
                        // Reflecting across the x = 0 plane flips only x of a position, whereas
                        // the rotation above keeps x and flips y and z.
                        p.X = -p.X;
                    }
                    position[b] += p * w;
                    positionWeight[b] += w;
                }
            }
        }
    }

    private static void Accumulate(ref Quaternion sum, ref float sumWeight, Quaternion q, float w)
    {
        // q and -q are the same rotation, but half of each would add up to zero. Flipping q to the
        // side of the running sum prevents that; an empty sum has no side yet. The result is not
        // unit length, so callers normalise it.
        if (sumWeight > 0f && Quaternion.Dot(sum, q) < 0f)
        {
            q = -q;
        }
        sum += q * w;
        sumWeight += w;
    }

    private void MoveRoot(float realDt)
    {
        var l = _layers[0];
        var states = _compiled!.Layers[0].States;
        Vector3 move = Vector3.Zero;
        Quaternion turn = Quaternion.Identity;
        float turnWeight = 0f;
        Quaternion turnSum = default;
        float t = l.TransitionProgress;
        RootDelta(states[l.Current], l.PreviousCurrentTime, l.CurrentTime, l.Next >= 0 ? 1f - t : 1f, ref move, ref turnSum, ref turnWeight);
        if (l.Next >= 0)
        {
            RootDelta(states[l.Next], l.PreviousNextTime, l.NextTime, t, ref move, ref turnSum, ref turnWeight);
        }
        if (turnWeight > 0f)
        {
            if (turnWeight < 1f)
            {
                // The unweighted share counts as no turn: a 20 degree turn at weight 0.5 becomes
                // 10 degrees. Without this, normalising would restore the full 20. The move needs
                // no such fill, since its sum is already reduced by the weights.
                Accumulate(ref turnSum, ref turnWeight, Quaternion.Identity, 1f - turnWeight);
            }
            turn = Mathematics.Rotation.Normalize(turnSum);
        }

        var rotation = Transform.Rotation;
        var position = Transform.Position;
        float scale = Transform.LossyScale.Y;
        // The move is in the object's own space: it is scaled on all axes by the vertical scale,
        // then turned by the rotation held before this frame's turn.
        DeltaPosition = Vector3.Transform(move * scale, rotation);
        RootRotation = Mathematics.Rotation.Normalize(rotation * turn);
        // The turn was applied in local space; multiplying by the inverse of the old rotation
        // expresses it about world axes.
        DeltaRotation = Mathematics.Rotation.Normalize(RootRotation * Quaternion.Conjugate(rotation));
        RootPosition = position + DeltaPosition;
        if (realDt > 0f)
        {
            Velocity = DeltaPosition / realDt;
            Mathematics.Rotation.ToAngleAxis(DeltaRotation, out float degrees, out var axis);
            // Takes the short way round: 270 degrees becomes -90, which reverses the angular
            // velocity.
            if (degrees > 180f)
            {
                degrees -= 360f;
            }
            AngularVelocity = axis * (degrees * Mathematics.Scalar.Deg2Rad / realDt);
        }
        else
        {
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
        }

        bool handled = false;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimatorMoveHandler handler && components[i].IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts and the automatic
                // move below stays off.
                handled = true;
                try
                {
                    handler.OnAnimatorMove(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (!handled && ApplyRootMotion && (move != Vector3.Zero || turnWeight > 0f))
        {
            Transform.SetPositionAndRotation(RootPosition, RootRotation);
        }
    }

    private void RootDelta(CompiledState state, float from, float to, float weight, ref Vector3 move, ref Quaternion turnSum, ref float turnWeight)
    {
        var m = state.Motion;
        if (m is null || !m.HasRootMotion || weight <= 0f)
        {
            return;
        }
        if (m.Tree is not null)
        {
            BlendWeights(m);
        }
        for (int ci = 0; ci < m.Clips.Length; ci++)
        {
            float w = weight * (m.Tree is null ? 1f : _blendWeights[ci]);
            var clip = m.Clips[ci];
            if (w <= 1e-5f || !clip.HasRootMotion)
            {
                continue;
            }
            // Clips without root motion were skipped and so count as standing still: 0.7 walk with
            // 0.3 idle moves 0.7 of the walk's step.
            clip.RootDelta(from, to, out var dp, out var dq);
            move += dp * w;
            Accumulate(ref turnSum, ref turnWeight, dq, w);
        }
    }

    private void WriteBones()
    {
        for (int b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            // Entries may be null; skipping them keeps the other bones aligned with their pose
            // index.
            if (bone is null)
            {
                continue;
            }
            bone.SetLocalPositionAndRotation(_posePosition[b], _poseRotation[b]);
        }
    }
}
