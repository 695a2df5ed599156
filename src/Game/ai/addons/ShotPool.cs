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
    // made anew for each template, so a shot of an older one is told apart when it comes back, and destroyed
    private Action<SceneObject>? _putBack;
    private Template? _of;
    private int _generation;

    public ShotPool(Component owner) => _owner = owner;

    /// <summary>A shot of <paramref name="template"/> at the pose: a gone one again when there is one, else a new one.</summary>
    public SceneObject Take(Template template, Vector3 at, Quaternion rotation)
    {
        Use(template);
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
        return shot;
    }

    /// <summary>
    /// Makes one of <paramref name="template"/> ahead and keeps it switched off for the next <see cref="Take"/>:
    /// it is created (what a first switching-on makes) and <paramref name="ready"/> may finish it first.
    /// </summary>
    public void Prepare(Template template, Action<SceneObject>? ready = null)
    {
        Use(template);
        var shot = _owner.Scene.Instantiate(template);
        ready?.Invoke(shot);
        shot.SetActive(false);
        shot.Recycler = _putBack;
        _spare.Push(shot);
    }

    private void Use(Template template)
    {
        if (!ReferenceEquals(_of, template) || _putBack is null)
        {
            Clear();
            _of = template;
            int generation = ++_generation;
            _putBack = shot => putBack(shot, generation);
        }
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
        _putBack = null;
    }

    private void putBack(SceneObject shot, int generation)
    {
        if (_owner.IsDestroyed || generation != _generation || _putBack is null)
        {
            shot.Recycler = null;
            shot.Scene.Destroy(shot);
            return;
        }
        _spare.Push(shot);
    }
}
