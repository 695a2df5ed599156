using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The scene's one hit-sound player, moved to each hit: an ordinary and a strong list, never the same clip twice in
/// a row, at a slightly random pitch.
/// </summary>
/// <remarks>A list of one clip plays that clip every time; an empty list plays nothing (one warning per list).</remarks>
public sealed class HitsAudio : Component
{
    private float _pitchBase = 1f;
    private float _pitchDifference = 0.2f;
    private AudioSource? _source;
    private int _basicHit;
    private int _lastBasicHit;
    private int _powerfull;
    private int _lastPowerfull;
    private bool _warnedBasic;
    private bool _warnedPowerfull;

    /// <summary>Sounds of ordinary hits.</summary>
    public List<AudioClip> BasicHitReactions { get; } = new();

    /// <summary>Sounds of strong hits.</summary>
    public List<AudioClip> PowerfullReactions { get; } = new();

    /// <summary>Centre of the random pitch.</summary>
    public float PitchBase { get => _pitchBase; set => _pitchBase = value; }

    /// <summary>Half-width of the random pitch range.</summary>
    public float PitchDifference { get => _pitchDifference; set => _pitchDifference = value; }

    /// <summary>Ordinary hit sounds asked for.</summary>
    public int BasicPlayed { get; private set; }

    /// <summary>Strong hit sounds asked for.</summary>
    public int PowerfullPlayed { get; private set; }

    protected internal override void OnCreated() => _source = GetComponent<AudioSource>();

    public void PlayBasicHitSound(Vector3 pos, Quaternion rot)
    {
        BasicPlayed++;
        if (Draw(BasicHitReactions, ref _basicHit, ref _lastBasicHit, ref _warnedBasic, "ordinary"))
        {
            Play(BasicHitReactions[_basicHit], pos, rot);
            _lastBasicHit = _basicHit;
        }
    }

    public void PlayPowerfullSound(Vector3 pos, Quaternion rot)
    {
        PowerfullPlayed++;
        if (Draw(PowerfullReactions, ref _powerfull, ref _lastPowerfull, ref _warnedPowerfull, "strong"))
        {
            Play(PowerfullReactions[_powerfull], pos, rot);
            _lastPowerfull = _powerfull;
        }
    }

    // picks the clip to play into `chosen`: another than the last one when the list has a choice
    private bool Draw(List<AudioClip> clips, ref int chosen, ref int last, ref bool warned, string kind)
    {
        int count = clips.Count;
        if (count == 0)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"[HitsAudio] '{Name}' has no {kind} hit sounds; the hit is silent.");
            }
            return false;
        }
        if (count == 1)
        {
            // with one clip there is nothing else to draw: play it each time
            chosen = 0;
            return true;
        }
        last = Math.Clamp(last, 0, count - 1);
        chosen = Math.Clamp(chosen, 0, count - 1);
        while (chosen == last)
        {
            chosen = Rng.Range(0, count);
        }
        return true;
    }

    private void Play(AudioClip clip, Vector3 pos, Quaternion rot)
    {
        var source = _source ??= GetComponent<AudioSource>();
        if (source is null)
        {
            return;
        }
        source.Pitch = Rng.Range(_pitchBase - _pitchDifference, _pitchBase + _pitchDifference);
        Transform.SetPositionAndRotation(pos, rot);
        if (source.IsPlaying)
        {
            source.Stop();
        }
        source.Clip = clip;
        source.Play();
    }
}
