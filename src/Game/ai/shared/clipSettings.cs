using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Mathematics;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>One sound: its clip, the source made for it at start, and its volume, pitch and distance ranges.</summary>
public sealed class clipSettings
{
    public AudioClip? clip;
    public AudioSource? source;
    public Vector2 minMaxVolume;

    /// <summary>An unset range (0, 0) means pitch 1: a pitch of 0 would be clamped by the mixer to an inaudible drone.</summary>
    public Vector2 minMaxRandPitch;
    public float maxPlayDistance;
    public float minPlayDistance;
    public float dopplerLevel;

    /// <summary>Spatial blend over distance; none keeps the source fully 3D.</summary>
    public Curve? specialBlendCurve;

    /// <summary>The pitch of one play: 1 for an unset range, else a random value of the range.</summary>
    public float randomPitch() => isUnset(minMaxRandPitch) ? 1f : Rng.Range(minMaxRandPitch.X, minMaxRandPitch.Y);

    /// <summary>The pitch a fresh source starts with: 1 for an unset range, else the range's mean.</summary>
    public float meanPitch() => isUnset(minMaxRandPitch) ? 1f : (minMaxRandPitch.X + minMaxRandPitch.Y) * 0.5f;

    internal static bool isUnset(Vector2 range) => MathF.Abs(range.X) < 0.00001f && MathF.Abs(range.Y) < 0.00001f;
}
#pragma warning restore CS8981
