using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Tests.Flow;

/// <summary>An enemy's locomotion as far as the flow sees it: a detector child and a ragdoll switch.</summary>
internal sealed class FakePuppet : Component, IEnemyPuppet
{
    public SceneObject? Detector { get; set; }

    public bool RagdollActive { get; private set; } = true;

    public void PuppetMasterActive(bool active) => RagdollActive = active;

    /// <summary>Held: locomotion off, detector hidden, ragdoll kinematic.</summary>
    public bool IsHeld => !Enabled && Detector is { ActiveSelf: false } && !RagdollActive;

    public bool IsFree => Enabled && Detector is { ActiveSelf: true } && RagdollActive;
}
