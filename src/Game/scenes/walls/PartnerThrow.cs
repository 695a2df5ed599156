using Playspace;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>
/// The sandbox's stand-in for a final blow: throws the sandbox's sparring boxer into the wall behind it, as a
/// beaten enemy is thrown, without the fight that leads there.
/// </summary>
public sealed class PartnerThrow : Component
{
    private bool _thrown;

    /// <summary>The sandbox's enemy source; its current boxer is the one thrown.</summary>
    public SandboxEnemy? Sandbox { get; set; }

    public GameChannels? Channels { get; set; }

    public WallSetup? Walls { get; set; }

    /// <summary>True once the boxer has been thrown.</summary>
    public bool Thrown => _thrown;

    /// <summary>True when there is a boxer to throw and none has been thrown yet.</summary>
    public bool CanThrow => !_thrown && Sandbox?.Current is not null;

    /// <summary>
    /// Stops the boxer's fight and walk, makes its ragdoll kinematic (as a beaten enemy's), puts it on the enemy
    /// layer (the wall breaks for enemies), gives it the wall search and a blob shadow if it lacks them, and starts the flight on the
    /// sandbox's enemy source, as an enemy's health does. Once only.
    /// </summary>
    public void Throw()
    {
        if (_thrown)
        {
            return;
        }
        var boxer = Sandbox?.Current;
        if (boxer is null || Channels is null)
        {
            Log.Warning("[PartnerThrow] There is no sparring boxer to throw yet.");
            return;
        }
        _thrown = true;
        foreach (var stop in new Component?[] { boxer.GetComponent<EnemyHealth>(), boxer.GetComponent<EnemyNavMeshPuppet>(), boxer.GetComponent<NavMeshAgent>() })
        {
            if (stop is not null)
            {
                stop.Enabled = false;
            }
        }
        SetLayer(boxer, GameLayers.Enemy);
        if (boxer.GetComponent<PuppetMaster>() is { } puppet)
        {
            // a beaten enemy flies as a kinematic ragdoll: it goes where the flight takes it, through the furniture
            puppet.Mode = PuppetMode.Kinematic;
            if (puppet.RagdollRoot is { } ragdoll)
            {
                SetLayer(ragdoll, GameLayers.Enemy);
            }
        }
        var detector = WallScene.AddDetector(boxer, Channels, Walls);
        if (boxer.GetComponent<BlobShadowRaycaster>() is null)
        {
            BlobShadow.Attach(boxer, WallScene.WallSearchLayers);
        }
        Sandbox!.StartRoutine(detector.MakeHimFly());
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
