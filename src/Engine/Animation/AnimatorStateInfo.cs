namespace RoomBoxer.Engine.Animation;

/// <summary>What a layer of an animator plays: which state, how far in, how long it is and whether it loops.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name; empty when there is no state (no controller, or no next state).</summary>
    public string Name { get; init; }

    /// <summary><see cref="Animator.StringToHash"/> of the state's name.</summary>
    public int ShortNameHash { get; init; }

    /// <summary><see cref="Animator.StringToHash"/> of "Layer.State".</summary>
    public int FullPathHash { get; init; }

    /// <summary>Plays completed so far: 0.5 is half-way through, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime { get; init; }

    /// <summary>Length of one play of the state in seconds (at its own speed 1).</summary>
    public float Length { get; init; }

    /// <summary>The state's playback rate.</summary>
    public float Speed { get; init; }

    /// <summary>True when the state's motion loops.</summary>
    public bool Loop { get; init; }

    /// <summary>True when the state is named <paramref name="name"/> (a plain name or "Layer.State").</summary>
    public bool IsName(string name)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(Name))
        {
            return false;
        }
        int hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}
