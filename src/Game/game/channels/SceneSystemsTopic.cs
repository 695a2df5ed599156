using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Channels;

/// <summary>The registry of the scene's effects controller, for components created at any time.</summary>
public sealed class SceneSystemsTopic : SharedAsset
{
    /// <summary>The registered controller, or null.</summary>
    public VfxRefController? _sceneVfxRef { get; private set; }

    /// <summary>Registers <paramref name="manager"/>, replacing any earlier controller.</summary>
    public void RegisterManager(VfxRefController manager) => _sceneVfxRef = manager;

    /// <summary>Clears the registration only when it is <paramref name="manager"/>'s.</summary>
    public void DeRegister(VfxRefController manager)
    {
        if (ReferenceEquals(_sceneVfxRef, manager))
        {
            _sceneVfxRef = null;
        }
    }

    public VfxRefController? GetManager() => _sceneVfxRef;

    /// <summary>Starts the registered controller's slow-motion ramp; for editor-bound events.</summary>
    public void RemoteSlowMotion(float factor)
    {
        var manager = _sceneVfxRef;
        if (manager is null || !EngineObject.IsAlive(manager))
        {
            Log.Warning("[SceneSystemsTopic] No effects controller registered: slow motion skipped.");
            return;
        }
        manager.DoSlowMotion(factor);
    }
}
