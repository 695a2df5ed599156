using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// A deterministic pseudo-random stream (xoshiro128**, seeded through SplitMix32): the same seed gives the same
/// numbers on every machine and run. Not for cryptography.
/// </summary>
/// <remarks>Integer ranges exclude the upper end; float ranges include both ends. Not thread-safe.</remarks>
public sealed class RandomStream
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>A stream started from <paramref name="seed"/>.</summary>
    public RandomStream(int seed) => Seed(seed);

    /// <summary>The whole state; setting it resumes the sequence exactly where it was read.</summary>
    /// <remarks>An all-zero state would only ever give zeros, so setting one reseeds with 0 instead.</remarks>
    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0u)
            {
                Seed(0);
                return;
            }
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>Restarts the stream from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        uint x = (uint)seed;
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0u)
        {
            _s0 = 1u;
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        uint range = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: no modulo bias
        ulong product = (ulong)NextUInt() * range;
        uint low = (uint)product;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * range;
                low = (uint)product;
            }
        }
        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included (either order).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform float in [0, 1], both ends included (24-bit resolution).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>True with probability <paramref name="probability"/> (0 never, 1 always).</summary>
    public bool Chance(float probability) => probability >= 1f || (NextUInt() >> 8) * (1f / 16777216f) < probability;

    /// <summary>A uniform point inside the unit sphere (or on its surface).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniform unit-length direction.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Value * (2f * MathF.PI);
            float radius = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), z);
        }
    }

    /// <summary>A uniform point inside the unit circle (or on it).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniform unit-length 2D direction.</summary>
    public Vector2 OnUnitCircle
    {
        get
        {
            float angle = Value * (2f * MathF.PI);
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public Quaternion RotationUniform
    {
        get
        {
            // Shoemake's subgroup algorithm
            float u1 = Value;
            float a = Value * (2f * MathF.PI);
            float b = Value * (2f * MathF.PI);
            float r1 = MathF.Sqrt(1f - u1);
            float r2 = MathF.Sqrt(u1);
            return Rotation.Normalize(new Quaternion(r1 * MathF.Sin(a), r1 * MathF.Cos(a), r2 * MathF.Sin(b), r2 * MathF.Cos(b)));
        }
    }

    private static uint SplitMix32(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
