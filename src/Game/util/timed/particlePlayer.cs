using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace TovikGames.Useful;

/// <summary>Plays, or bursts, groups of particle systems on demand (a target for bound events).</summary>
public sealed class particlePlayer : Component
{
    // the utilities keep their own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>Whether a group is played or bursts.</summary>
    public enum hplay
    {
        Play = 0,
        Emit = 1,
    }
#pragma warning restore CS8981

    /// <summary>A group of particle systems played together.</summary>
    public struct particleG
    {
        public ParticleSystem[] particles;
    }

    public hplay mode = hplay.Play;
    public int emitAmmount = 150;
    public particleG[] particleGroups = Array.Empty<particleG>();

    /// <summary>Plays (or bursts) every system of group <paramref name="groupIndex"/>; an index outside the groups plays nothing.</summary>
    public void playParticles(int groupIndex)
    {
        if ((uint)groupIndex >= (uint)particleGroups.Length)
        {
            Log.Error($"[particlePlayer] {SceneObject.Name} has no particle group {groupIndex} (it has {particleGroups.Length}).");
            return;
        }
        foreach (var system in particleGroups[groupIndex].particles ?? Array.Empty<ParticleSystem>())
        {
            if (system == null)
            {
                continue;
            }
            if (mode == hplay.Emit)
            {
                system.Emit(emitAmmount);
            }
            else
            {
                system.Play();
            }
        }
    }
}
