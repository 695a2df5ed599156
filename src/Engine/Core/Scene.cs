using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// A scene: the root objects, the components' call lists, the clock, timed routines, delayed calls and the
/// systems (physics, animation, audio…) that the frame loop drives.
/// </summary>
/// <remarks>
/// Everything in a scene runs on the thread that calls <see cref="Step"/>. <see cref="Current"/> is the scene
/// most recently created or stepped on the calling thread, for the few static helpers that need one.
/// </remarks>
public sealed partial class Scene : IDisposable
{
    [ThreadStatic] private static Scene? t_current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneSystem> _systems = new();
    // the frame's passes walk this copy: a system added during a pass (a physics callback that creates one on
    // first use) joins from the next pass instead of breaking the one running
    private SceneSystem[] _systemPass = [];
    private bool _disposed;

    /// <summary>Makes an empty scene and makes it the thread's current scene.</summary>
    public Scene(string name = "Scene")
    {
        Name = name;
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        t_current = this;
    }

    /// <summary>The scene most recently created or stepped on this thread.</summary>
    public static Scene? Current => t_current;

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The scene's clock.</summary>
    public Time Time { get; } = new();

    /// <summary>The scene's timed routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The scene's delayed calls.</summary>
    public DelayedCalls DelayedCalls { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Creates an active, empty object under <paramref name="parent"/> (or at the root), at the parent's origin.</summary>
    /// <exception cref="ArgumentException"><paramref name="parent"/> is destroyed or belongs to another scene.</exception>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ThrowIfDisposed();
        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            throw new ArgumentException($"'{parent.SceneObject.Name}' has been destroyed and cannot take children.", nameof(parent));
        }
        var obj = new SceneObject(this, name ?? string.Empty);
        _roots.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    /// <summary>The system of type <typeparamref name="T"/>, created and added on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return AddSystem(new T());
    }

    /// <summary>The system of type <typeparamref name="T"/> if the scene has one.</summary>
    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Adds a system; systems run in ascending <see cref="SceneSystem.Order"/>.</summary>
    public T AddSystem<T>(T system) where T : SceneSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        system.Scene = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order)
        {
            i++;
        }
        _systems.Insert(i, system);
        _systemPass = _systems.ToArray();
        system.OnAdded();
        return system;
    }

    /// <summary>The first active object named <paramref name="name"/>, in hierarchy order; null when absent.</summary>
    public SceneObject? Find(string name)
    {
        using var walk = new HierarchyWalk(this, false);
        while (walk.MoveNext())
        {
            var o = walk.Current;
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first active object with the given tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        using var walk = new HierarchyWalk(this, false);
        while (walk.MoveNext())
        {
            var o = walk.Current;
            if (o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>All active objects with the given tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToList();

    /// <summary>
    /// Every component of type <typeparamref name="T"/> in hierarchy order: roots in order, each depth first in
    /// child order, components in the order they were added. Objects inactive in the hierarchy are skipped unless
    /// <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        using var walk = new HierarchyWalk(this, includeInactive);
        while (walk.MoveNext())
        {
            walk.Current.GetComponents(result);
        }
        return result;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in hierarchy order, or null.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        using var walk = new HierarchyWalk(this, includeInactive);
        while (walk.MoveNext())
        {
            var c = walk.Current.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every object in hierarchy order (active ones only unless <paramref name="includeInactive"/>).</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        using var walk = new HierarchyWalk(this, includeInactive);
        while (walk.MoveNext())
        {
            yield return walk.Current;
        }
    }

    // one kept stack for the walks of the finders, which run at any frame: a walk inside a walk makes its own
    private Stack<Transform>? _spareWalkStack;

    /// <summary>
    /// The objects in hierarchy order, depth first: an object's children are taken when the walk moves past it, so
    /// children added to the current object are walked too. Disposing it gives its stack back to the scene.
    /// </summary>
    private struct HierarchyWalk : IDisposable
    {
        private readonly Scene _scene;
        private readonly bool _includeInactive;
        private Stack<Transform>? _stack;
        private Transform? _current;

        public HierarchyWalk(Scene scene, bool includeInactive)
        {
            _scene = scene;
            _includeInactive = includeInactive;
            _stack = scene._spareWalkStack ?? new Stack<Transform>();
            scene._spareWalkStack = null;
            _current = null;
            for (int i = scene._roots.Count - 1; i >= 0; i--)
            {
                _stack.Push(scene._roots[i].Transform);
            }
        }

        public readonly SceneObject Current => _current!.SceneObject;

        public bool MoveNext()
        {
            var stack = _stack!;
            if (_current is { } done)
            {
                for (int i = done.ChildCount - 1; i >= 0; i--)
                {
                    stack.Push(done.GetChild(i));
                }
                _current = null;
            }
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var o = t.SceneObject;
                if (o.IsDestroyed || (!_includeInactive && !o.ActiveSelf))
                {
                    continue;
                }
                _current = t;
                return true;
            }
            return false;
        }

        public void Dispose()
        {
            if (_stack is { } stack)
            {
                stack.Clear();
                _scene._spareWalkStack = stack;
                _stack = null;
            }
        }
    }

    /// <summary>Calls the application-quit callback on every component, then marks the scene quitting.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        foreach (var o in AllObjects(true).ToList())
        {
            foreach (var c in o.Components.ToArray())
            {
                try
                {
                    c.OnApplicationQuit();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>Destroys every object and disposes the systems.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach (var root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }
        foreach (var s in _systemPass)
        {
            try
            {
                s.OnDispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _systems.Clear();
        _systemPass = [];
        _disposed = true;
        if (ReferenceEquals(t_current, this))
        {
            t_current = null;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a scene of its own, disposed afterwards, and leaves the current scene and the
    /// engine's generator as they were: a warm-up (code run once, caches and pools filled ahead of play) changes
    /// nothing the scenes being played see.
    /// </summary>
    /// <remarks>What <paramref name="work"/> throws is logged as an error; the warm-up is then simply incomplete.</remarks>
    public static void RunAside(Action<Scene> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var current = t_current;
        var generator = Rng.State;
        try
        {
            using var aside = new Scene("Aside");
            work(aside);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            t_current = current;
            Rng.State = generator;
        }
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
