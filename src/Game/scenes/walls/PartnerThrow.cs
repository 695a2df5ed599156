using Playspace;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>
/// The sandbox's stand-in for a final blow: throws the sparring partner into the wall behind it, as a beaten
/// enemy is thrown.
/// </summary>
public sealed class PartnerThrow : Component
{
    private bool _thrown;

    public SparringPartner? Partner { get; set; }

    public GameChannels? Channels { get; set; }

    public WallSetup? Walls { get; set; }

    /// <summary>True once the partner has been thrown.</summary>
    public bool Thrown => _thrown;

    /// <summary>True when there is a partner to throw and it has not been thrown yet.</summary>
    public bool CanThrow => !_thrown && Partner?.Boxer is { } boxer && !boxer.Root.IsDestroyed;

    /// <summary>
    /// Puts the partner's body and ragdoll on the enemy layer (the wall breaks for enemies), gives it the wall search
    /// and a blob shadow, and starts the flight on the partner, as an enemy's health does. Once only.
    /// </summary>
    public void Throw()
    {
        var boxer = Partner?.Boxer;
        if (_thrown || boxer is null || boxer.Root.IsDestroyed || Channels is null)
        {
            if (!_thrown)
            {
                Log.Warning("[PartnerThrow] There is no sparring partner to throw yet.");
            }
            return;
        }
        _thrown = true;
        SetLayer(boxer.Root, GameLayers.Enemy);
        if (boxer.Puppet is { } puppet)
        {
            // a beaten enemy flies as a kinematic ragdoll: it goes where the flight takes it, through the furniture
            puppet.Mode = PuppetMode.Kinematic;
            if (puppet.RagdollRoot is { } ragdoll)
            {
                SetLayer(ragdoll, GameLayers.Enemy);
            }
        }
        var detector = WallScene.AddDetector(boxer.Root, Channels, Walls);
        BlobShadow.Attach(boxer.Root, WallScene.WallSearchLayers);
        Partner!.StartRoutine(detector.MakeHimFly());
    }

    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            SetLayer(root.Transform.GetChild(i).SceneObject, layer);
        }
    }
}
