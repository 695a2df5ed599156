using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Game.Content.Sounds;

/// <summary>
/// The sounds the game ships with, synthesised in code on first use and kept afterwards.
/// </summary>
/// <remarks>
/// Thread-safe: each sound is made once, by the first caller, and every caller gets the same clip.
/// The fight music takes a fraction of a second to make; touching <see cref="FightMusic"/> from a loading
/// thread warms it.
/// </remarks>
public static class BuiltInSounds
{
    /// <summary>Tempo of <see cref="FightMusic"/>, beats per minute.</summary>
    public const int FightMusicBpm = 128;

    /// <summary>Seconds of silence before the fight music's first kick.</summary>
    public const double FightMusicLeadIn = FightMusicSynthesizer.LeadIn;

    private const int Variants = 3;

    private static readonly Lazy<AudioClip> Music = new(FightMusicSynthesizer.Render);
    private static readonly Lazy<AudioClip> Alarm = new(SoundEffectSynthesizer.IntroAlarm);
    private static readonly Lazy<AudioClip> Building = new(SoundEffectSynthesizer.GauntletBuilding);
    private static readonly Lazy<AudioClip> Done = new(SoundEffectSynthesizer.GauntletDone);
    private static readonly Lazy<IReadOnlyList<AudioClip>> HitClips = Set(SoundEffectSynthesizer.Hit);
    private static readonly Lazy<IReadOnlyList<AudioClip>> StrongHitClips = Set(SoundEffectSynthesizer.StrongHit);
    private static readonly Lazy<IReadOnlyList<AudioClip>> WhooshClips = Set(SoundEffectSynthesizer.PunchWhoosh);
    private static readonly Lazy<IReadOnlyList<AudioClip>> GruntClips = Set(SoundEffectSynthesizer.EnemyGrunt);
    private static readonly Lazy<IReadOnlyList<AudioClip>> ImpactClips = Set(SoundEffectSynthesizer.WallImpact);

    /// <summary>The fight track: stereo, over two minutes, four-on-the-floor at <see cref="FightMusicBpm"/>.</summary>
    public static AudioClip FightMusic => Music.Value;

    /// <summary>The alarm that plays while the intro waits for the player (loops cleanly).</summary>
    public static AudioClip IntroAlarm => Alarm.Value;

    /// <summary>Plays while the gauntlets materialise on the player's hands.</summary>
    public static AudioClip GauntletBuilding => Building.Value;

    /// <summary>Plays when the gauntlets are complete.</summary>
    public static AudioClip GauntletDone => Done.Value;

    /// <summary>Ordinary punch hits, to pick from at random.</summary>
    public static IReadOnlyList<AudioClip> Hits => HitClips.Value;

    /// <summary>Strong punch hits.</summary>
    public static IReadOnlyList<AudioClip> StrongHits => StrongHitClips.Value;

    /// <summary>Whooshes of a fast punch through the air.</summary>
    public static IReadOnlyList<AudioClip> PunchWhooshes => WhooshClips.Value;

    /// <summary>Enemy grunts when hit.</summary>
    public static IReadOnlyList<AudioClip> EnemyGrunts => GruntClips.Value;

    /// <summary>Impacts of wall fragments.</summary>
    public static IReadOnlyList<AudioClip> WallImpacts => ImpactClips.Value;

    private static Lazy<IReadOnlyList<AudioClip>> Set(Func<int, AudioClip> make) =>
        new(() => Enumerable.Range(0, Variants).Select(make).ToArray());
}
