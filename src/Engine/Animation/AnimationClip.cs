using System.Numerics;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// An animation: keyed local rotations (and optional local positions) per bone, and optional root motion.
/// </summary>
/// <remarks>
/// Bones are matched by the names of the scene objects under the animator. Root motion is the path of the
/// character's root in its own space at the clip's start (z forward); the animator turns it into a per-frame
/// delta. A looping clip should key the same pose at 0 and at <see cref="Length"/>.
/// </remarks>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurves> _curves = new();

    /// <summary>Makes an empty clip.</summary>
    /// <param name="name">Clip name.</param>
    /// <param name="length">Duration in seconds; a controller refuses clips whose length is not positive.</param>
    /// <param name="loop">True when the clip repeats.</param>
    public AnimationClip(string name, float length, bool loop = false) : base(name)
    {
        Length = length;
        Loop = loop;
    }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>True when the clip repeats.</summary>
    public bool Loop { get; }

    /// <summary>The per-bone curves in the order they were added.</summary>
    public IReadOnlyList<BoneCurves> Curves => _curves;

    /// <summary>Root translation keys in the character's start space, or null.</summary>
    public PositionCurve? RootPosition { get; private set; }

    /// <summary>Root rotation keys in the character's start space, or null.</summary>
    public RotationCurve? RootRotation { get; private set; }

    /// <summary>True when the clip carries root motion.</summary>
    public bool HasRootMotion => RootPosition is not null || RootRotation is not null;

    /// <summary>Keys the local rotation of <paramref name="bone"/>; replaces earlier rotation keys of that bone.</summary>
    public AnimationClip SetRotation(string bone, params (float Time, Quaternion Rotation)[] keys)
    {
        CurvesFor(bone).Rotation = new RotationCurve(keys);
        return this;
    }

    /// <summary>Keys the local position of <paramref name="bone"/> (smooth path); replaces earlier position keys.</summary>
    public AnimationClip SetPosition(string bone, params (float Time, Vector3 Position)[] keys)
    {
        CurvesFor(bone).Position = new PositionCurve(false, keys);
        return this;
    }

    /// <summary>Keys the root's path (straight segments between keys).</summary>
    public AnimationClip SetRootPosition(params (float Time, Vector3 Position)[] keys)
    {
        RootPosition = new PositionCurve(true, keys);
        return this;
    }

    /// <summary>Keys the root's turn.</summary>
    public AnimationClip SetRootRotation(params (float Time, Quaternion Rotation)[] keys)
    {
        RootRotation = new RotationCurve(keys);
        return this;
    }

    /// <summary>The curves of <paramref name="bone"/>, or null when the clip does not animate it.</summary>
    public BoneCurves? FindCurves(string bone)
    {
        foreach (var c in _curves)
        {
            if (c.Bone == bone)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The clip's local rotation of <paramref name="bone"/> at <paramref name="time"/> seconds (identity when not keyed).</summary>
    public Quaternion SampleRotation(string bone, float time) => FindCurves(bone)?.Rotation?.Evaluate(WrapTime(time), Loop) ?? Quaternion.Identity;

    /// <summary>Clip time in [0, Length] for an unbounded time: wrapped when looping, clamped otherwise.</summary>
    public float WrapTime(float time)
    {
        if (!(Length > 0f))
        {
            return 0f;
        }
        if (Loop)
        {
            float t = time % Length;
            return t < 0f ? t + Length : t;
        }
        return Math.Clamp(time, 0f, Length);
    }

    /// <summary>
    /// The root's pose at clip time <paramref name="time"/> (in [0, Length]) relative to the clip's start.
    /// </summary>
    internal void SampleRoot(float time, out Vector3 position, out Quaternion rotation)
    {
        position = RootPosition?.Evaluate(time, false) ?? Vector3.Zero;
        rotation = RootRotation?.Evaluate(time, false) ?? Quaternion.Identity;
    }

    /// <summary>
    /// Root movement between two normalized times of this clip (looping clips may cross their end several
    /// times), in the character's space at <paramref name="fromNormalized"/>.
    /// </summary>
    internal void RootDelta(float fromNormalized, float toNormalized, out Vector3 deltaPosition, out Quaternion deltaRotation)
    {
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        if (!HasRootMotion || toNormalized <= fromNormalized)
        {
            return;
        }
        if (!Loop)
        {
            Segment(Math.Clamp(fromNormalized, 0f, 1f) * Length, Math.Clamp(toNormalized, 0f, 1f) * Length, ref deltaPosition, ref deltaRotation);
            return;
        }
        float fromCycle = MathF.Floor(fromNormalized);
        float toCycle = MathF.Floor(toNormalized);
        float a = (fromNormalized - fromCycle) * Length;
        float b = (toNormalized - toCycle) * Length;
        if (fromCycle == toCycle)
        {
            Segment(a, b, ref deltaPosition, ref deltaRotation);
            return;
        }
        Segment(a, Length, ref deltaPosition, ref deltaRotation);
        // whole cycles in one frame happen only with huge time steps; cap the work
        int whole = (int)Math.Min(toCycle - fromCycle - 1f, 16f);
        for (int i = 0; i < whole; i++)
        {
            Segment(0f, Length, ref deltaPosition, ref deltaRotation);
        }
        Segment(0f, b, ref deltaPosition, ref deltaRotation);
    }

    // appends the movement from clip time a to b to an accumulated delta (composed in the moving root's frame)
    private void Segment(float a, float b, ref Vector3 position, ref Quaternion rotation)
    {
        SampleRoot(a, out var pa, out var ra);
        SampleRoot(b, out var pb, out var rb);
        var inverseA = Quaternion.Conjugate(ra);
        var localMove = Vector3.Transform(pb - pa, inverseA);
        var localTurn = inverseA * rb;
        position += Vector3.Transform(localMove, rotation);
        rotation = Mathematics.Rotation.Normalize(rotation * localTurn);
    }

    private BoneCurves CurvesFor(string bone)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        var c = FindCurves(bone);
        if (c is null)
        {
            c = new BoneCurves(bone);
            _curves.Add(c);
        }
        return c;
    }
}
