using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Groups of clips; plays a random clip of a random group, a random clip of a group, or a given clip.</summary>
public sealed class EventSoundPlayer : Component
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>One group of clips, for example the hit sounds.</summary>
    public struct groups
    {
        public clipSettings[] audioCases;

        public groups(clipSettings[] audioCases) => this.audioCases = audioCases ?? Array.Empty<clipSettings>();
    }
#pragma warning restore CS8981

    private bool _warned;

    public groups[] audioGrops = Array.Empty<groups>();

    protected internal override void OnStarted()
    {
        var holder = SoundSources.CreateHolder(this);
        foreach (var g in audioGrops)
        {
            foreach (var entry in g.audioCases ?? Array.Empty<clipSettings>())
            {
                SoundSources.Fill(holder, entry);
            }
        }
    }

    public void playFullyRandom()
    {
        if (audioGrops.Length == 0)
        {
            warn("it has no groups");
            return;
        }
        playGroupRandom(Rng.Range(0, audioGrops.Length));
    }

    public void playGroupRandom(int groupIndex)
    {
        if (group(groupIndex) is not { Length: > 0 } cases)
        {
            warn($"group {groupIndex} is missing or empty");
            return;
        }
        play(cases[Rng.Range(0, cases.Length)]);
    }

    public void PlayIndex(int group, int index)
    {
        if (this.group(group) is not { } cases || (uint)index >= (uint)cases.Length)
        {
            warn($"it has no clip {index} in group {group}");
            return;
        }
        play(cases[index]);
    }

    public void setup(groups[] groups) => audioGrops = groups ?? Array.Empty<groups>();

    /// <summary>Makes every entry of a group with more than one entry share the group's first clip settings.</summary>
    public void casesFillUp()
    {
        foreach (var g in audioGrops)
        {
            if (g.audioCases is { Length: > 1 } cases)
            {
                for (int i = 1; i < cases.Length; i++)
                {
                    cases[i] = cases[0];
                }
            }
        }
    }

    private clipSettings[]? group(int index) => (uint)index < (uint)audioGrops.Length ? audioGrops[index].audioCases : null;

    private static void play(clipSettings? e)
    {
        if (e?.source is not { } source || source.IsDestroyed)
        {
            return;
        }
        if (source.IsPlaying)
        {
            source.Stop();
        }
        source.Clip = e.clip;
        source.Pitch = e.randomPitch();
        source.Volume = Rng.Range(e.minMaxVolume.X, e.minMaxVolume.Y);
        source.Play();
    }

    private void warn(string why)
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"EventSoundPlayer of {SceneObject.Name} plays nothing: {why}");
        }
    }
}
