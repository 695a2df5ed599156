using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Impact sounds whose loudness follows the impact speed.</summary>
public sealed class dynamicSoundPlayer : Component
{
    /// <summary>One impact sound: its clip settings, volume per unit of speed, and the slowest impact that sounds.</summary>
    public struct audioCase
    {
        public clipSettings clipSettings;
        public float velInfluence;
        public float velTreshold;
    }
#pragma warning restore CS8981

    private bool _warned;

    public audioCase[] audioCases = Array.Empty<audioCase>();

    protected internal override void OnCreated()
    {
        var holder = SoundSources.CreateHolder(this);
        foreach (var c in audioCases)
        {
            SoundSources.Fill(holder, c.clipSettings);
        }
    }

    public void play(int Case, float vel)
    {
        if ((uint)Case >= (uint)audioCases.Length)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"dynamicSoundPlayer of {SceneObject.Name} has no case {Case}; it plays nothing");
            }
            return;
        }
        var c = audioCases[Case];
        if (vel < c.velTreshold || c.clipSettings?.source is not { } source || source.IsDestroyed)
        {
            return;
        }
        if (source.IsPlaying)
        {
            source.Stop();
        }
        var range = c.clipSettings.minMaxVolume;
        float volume = MathF.Max(c.velInfluence * vel, range.X);
        if (range.Y != 0f)
        {
            volume = MathF.Min(volume, range.Y);
        }
        // an unset volume range plays at pitch 1; so does an unset pitch range, which would otherwise play at pitch 0
        source.Pitch = clipSettings.isUnset(range) ? 1f : c.clipSettings.randomPitch();
        source.Volume = volume;
        source.Play();
    }

    /// <summary>Makes every case after the first a copy of the first.</summary>
    public void casesFillUp()
    {
        for (int i = 1; i < audioCases.Length; i++)
        {
            audioCases[i] = audioCases[0];
        }
    }
}
