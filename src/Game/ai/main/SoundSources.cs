using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>Makes the 3D audio sources of the package's sound players under a child object named "sources".</summary>
internal static class SoundSources
{
    public static SceneObject CreateHolder(Component owner)
    {
        var holder = owner.Scene.CreateObject("sources", owner.Transform);
        holder.Transform.SetPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
        return holder;
    }

    /// <summary>Gives <paramref name="settings"/> a source unless it has one; entries sharing one settings object share its source.</summary>
    public static void Fill(SceneObject holder, clipSettings? settings)
    {
        if (settings is null || settings.source != null)
        {
            return;
        }
        var source = holder.AddComponent(new AudioSource { PlayOnAwake = false });
        source.Clip = settings.clip;
        source.MaxDistance = settings.maxPlayDistance;
        source.MinDistance = settings.minPlayDistance;
        source.DopplerLevel = settings.dopplerLevel;
        source.SpatialBlend = 1f;
        source.Volume = (settings.minMaxVolume.X + settings.minMaxVolume.Y) * 0.5f;
        source.Pitch = settings.meanPitch();
        if (settings.specialBlendCurve is { } curve)
        {
            source.SpatialBlendByDistance = curve.Evaluate;
        }
        settings.source = source;
    }
}
