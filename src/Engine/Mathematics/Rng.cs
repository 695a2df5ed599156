using System.Numerics;

namespace RoomBoxer.Engine.Mathematics;

/// <summary>
/// The engine's random generator: one deterministic <see cref="RandomStream"/> that starts from
/// <see cref="DefaultSeed"/>, so a run with the same seed and frame times repeats exactly.
/// </summary>
/// <remarks>
/// Integer ranges exclude the upper end; float ranges include both ends. The stream belongs to the calling
/// thread: the game's main thread has the game's stream, and tests that run scenes side by side on different
/// threads do not disturb each other's sequences. Code that wants a sequence of its own makes a
/// <see cref="RandomStream"/>.
/// </remarks>
public static class Rng
{
    /// <summary>The seed every thread's stream starts from until <see cref="Seed"/> is called.</summary>
    public const int DefaultSeed = 20250101;

    [ThreadStatic]
    private static RandomStream? _stream;

    private static RandomStream Stream => _stream ??= new RandomStream(DefaultSeed);

    /// <summary>Restarts the stream from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Stream.Seed(seed);

    /// <summary>The whole state, to save and restore the sequence exactly.</summary>
    public static RandomState State
    {
        get => Stream.State;
        set => Stream.State = value;
    }

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Stream.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Range(float min, float max) => Stream.Range(min, max);

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float Value => Stream.Value;

    /// <summary>True with probability <paramref name="probability"/> (0 never, 1 always).</summary>
    public static bool Chance(float probability) => Stream.Chance(probability);

    /// <summary>The next 32 random bits.</summary>
    public static uint NextUInt() => Stream.NextUInt();

    /// <summary>A uniform point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere => Stream.InsideUnitSphere;

    /// <summary>A uniform unit-length direction.</summary>
    public static Vector3 OnUnitSphere => Stream.OnUnitSphere;

    /// <summary>A uniform point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle => Stream.InsideUnitCircle;

    /// <summary>A uniform unit-length 2D direction.</summary>
    public static Vector2 OnUnitCircle => Stream.OnUnitCircle;

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public static Quaternion RotationUniform => Stream.RotationUniform;
}
