using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Flow;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>
/// Hides the orb's pedestal once the intro has run its course: it stands in the middle of the free floor, where the
/// fight happens, and its glow would fill the player's view. Only the visuals go; the objects stay, because the
/// intro's own routines live on the orb.
/// </summary>
public sealed class IntroPedestalRetire : Component
{
    private readonly List<Renderer> _renderers = new();
    private bool _retired;

    public SpawnerLogic? Intro { get; set; }

    public SceneObject? Pedestal { get; set; }

    /// <summary>True once the pedestal's visuals are off.</summary>
    public bool Retired => _retired;

    protected internal override void OnFrame()
    {
        if (_retired || Intro is not { IsDone: true, GlovesBuilding: false } || Pedestal is not { IsDestroyed: false } pedestal)
        {
            return;
        }
        _retired = true;
        pedestal.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
        {
            r.Enabled = false;
        }
        _renderers.Clear();
        Enabled = false;
    }
}
