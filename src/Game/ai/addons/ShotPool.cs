using System.Numerics;
using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Systems.Addons;

/// <summary>
/// The shots a thrower made that are gone, switched off and ready to fly again: once the pool holds one a shot builds
/// no objects. Only shots of the current template come back, so a new template starts a new pool.
/// </summary>
internal sealed class ShotPool
{
    private readonly Component _owner;
    private readonly Stack<SceneObject> _spare = new();
    private readonly HashSet<SceneObject> _current = new(ReferenceEqualityComparer.Instance);
    private readonly Action<SceneObject> _putBack;
    private Template? _of;

    public ShotPool(Component owner)
    {
        _owner = owner;
        _putBack = putBack;
    }

    /// <summary>A shot of <paramref name="template"/> at the pose: a gone one again when there is one, else a new one.</summary>
    public SceneObject Take(Template template, Vector3 at, Quaternion rotation)
    {
        if (!ReferenceEquals(_of, template))
        {
            Clear();
            _of = template;
        }
        var scene = _owner.Scene;
        while (_spare.Count > 0)
        {
            var spare = _spare.Pop();
            if (!spare.IsDestroyed)
            {
                scene.Reuse(spare, at, rotation);
                return spare;
            }
        }
        var shot = scene.Instantiate(template, at, rotation);
        shot.Recycler = _putBack;
        _current.Add(shot);
        return shot;
    }

    /// <summary>Destroys the waiting shots; the ones still flying are destroyed when they are gone.</summary>
    public void Clear()
    {
        while (_spare.Count > 0)
        {
            var spare = _spare.Pop();
            spare.Recycler = null;
            _owner.Scene.Destroy(spare);
        }
        _current.Clear();
    }

    private void putBack(SceneObject shot)
    {
        if (_owner.IsDestroyed || !_current.Contains(shot))
        {
            shot.Recycler = null;
            shot.Scene.Destroy(shot);
            return;
        }
        _spare.Push(shot);
    }
}
