using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace RoomBoxer.Engine.Core;

public sealed partial class Scene
{
    [Flags]
    private enum Callbacks
    {
        None = 0,
        Frame = 1,
        AfterAnimation = 2,
        PhysicsStep = 4,
    }

    private static readonly ConcurrentDictionary<Type, Callbacks> s_callbacksByType = new();
    private static readonly ComponentList.SlotOf s_frameSlot = static c => ref c.FrameSlot;
    private static readonly ComponentList.SlotOf s_afterAnimationSlot = static c => ref c.AfterAnimationSlot;
    private static readonly ComponentList.SlotOf s_physicsSlot = static c => ref c.PhysicsSlot;
    private static readonly ComponentList.SlotOf s_startSlot = static c => ref c.StartSlot;

    private readonly ComponentList _frame = new();
    private readonly ComponentList _afterAnimation = new();
    private readonly ComponentList _physics = new();
    private readonly ComponentList _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Target, double Due)> _timedDestroy = new();
    private int _syncDepth;
    // the object lists of destructions under way (a destroyed call may destroy another hierarchy), kept for the next
    private readonly Stack<List<SceneObject>> _spareObjectLists = new();

    /// <summary>Components that currently receive the frame call.</summary>
    public int FrameComponentCount => _frame.Count;

    /// <summary>
    /// Instantiates <paramref name="template"/>: a fresh hierarchy, built, created and enabled before this returns.
    /// </summary>
    /// <param name="template">The template to build.</param>
    /// <param name="position">World position of the root; the parent's origin when omitted.</param>
    /// <param name="rotation">World rotation of the root; the parent's rotation when omitted.</param>
    /// <param name="parent">Parent of the new root, or null for the scene root.</param>
    /// <exception cref="ArgumentNullException"><paramref name="template"/> is null.</exception>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        Instantiate(template, position, rotation, parent, null);

    /// <summary>
    /// Instantiates <paramref name="template"/> at a pose and lets <paramref name="prepare"/> finish the hierarchy (add
    /// components, scale children) before anything in it is created or enabled, so that a collider first enters the
    /// physics world at its final size instead of being paired at the template's and again at the real one.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="template"/> or <paramref name="prepare"/> is null.</exception>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Action<SceneObject> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        return Instantiate(template, position, rotation, null, prepare);
    }

    private SceneObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent, Action<SceneObject>? prepare)
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfDisposed();
        var root = new SceneObject(this, template.Name) { UnderConstruction = true };
        _roots.Add(root);
        try
        {
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }
            template.Build(root);
            // the caller's pose wins over whatever pose the template gives its root
            if (position is { } p)
            {
                root.Transform.Position = p;
            }
            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }
            prepare?.Invoke(root);
            if (!template.StartsActive)
            {
                root.SetActive(false);
            }
        }
        catch
        {
            root.UnderConstruction = false;
            DestroyImmediate(root);
            throw;
        }
        root.UnderConstruction = false;
        SyncHierarchy(root);
        return root;
    }

    /// <summary>
    /// Destroys an object (with its children and components) or a component at the end of the frame, or after
    /// <paramref name="delaySeconds"/> of scaled time. Null, already destroyed or already scheduled targets are ignored.
    /// </summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!EngineObject.IsAlive(target))
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            _timedDestroy.Add((target!, Time.TimeSinceStart + delaySeconds));
            return;
        }
        if (!_pendingDestroy.Contains(target!))
        {
            _pendingDestroy.Add(target!);
        }
    }

    /// <summary>Destroys an object or component now: disabled and destroyed callbacks run before this returns.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed:
                DestroyObject(o);
                break;
            case Component c when !c.IsDestroyed:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>Brings every component of <paramref name="root"/>'s hierarchy to the state its flags ask for, in hierarchy order.</summary>
    internal void SyncHierarchy(SceneObject root)
    {
        if (IsConstructing(root))
        {
            return;
        }
        _syncDepth++;
        try
        {
            SyncRecursive(root);
        }
        finally
        {
            _syncDepth--;
        }
    }

    /// <summary>True while a hierarchy is being brought up to date (its callbacks are running).</summary>
    internal bool IsSyncing => _syncDepth > 0;

    private void SyncRecursive(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        if (o.Components.Count > 0)
        {
            // callbacks may add or remove components: walk a snapshot, re-checking each one
            if (o.Components.Count == 1)
            {
                SyncComponent(o.Components[0]);
            }
            else
            {
                int count = o.Components.Count;
                var components = Snapshot(o.Components);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        SyncComponent(components[i]);
                    }
                }
                finally
                {
                    ArrayPool<Component>.Shared.Return(components, clearArray: true);
                }
            }
        }
        if (!o.ActiveInHierarchy)
        {
            // by index: a foreach over the read-only list would box its enumerator on every switch-off
            for (int i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                Routines.StopAll(c);
            }
        }
        int n = o.Transform.ChildCount;
        if (n == 0)
        {
            return;
        }
        var children = ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                children[i] = o.Transform.GetChild(i);
            }
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                if (ReferenceEquals(child.Parent, o.Transform))
                {
                    SyncRecursive(child.SceneObject);
                }
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>The components as they stand, in a rented array (longer than the list) that goes back to the shared pool after use.</summary>
    private static Component[] Snapshot(IReadOnlyList<Component> components)
    {
        var copy = ArrayPool<Component>.Shared.Rent(components.Count);
        for (int i = 0; i < components.Count; i++)
        {
            copy[i] = components[i];
        }
        return copy;
    }

    /// <summary>Makes the component's created/enabled calls match its flags and its object's state.</summary>
    internal void SyncComponent(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached)
        {
            return;
        }
        var o = c.SceneObject;
        if (IsConstructing(o))
        {
            return;
        }
        bool live = o.ActiveInHierarchy;
        if (live && !c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreated());
            if (c.IsDestroyed)
            {
                return;
            }
            live = o.ActiveInHierarchy;
        }
        bool shouldBeEnabled = live && c.Enabled;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Register(c);
            Call(c, static x => x.OnEnabled());
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            Call(c, static x => x.OnDisabled());
        }
    }

    private static bool IsConstructing(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.UnderConstruction)
            {
                return true;
            }
        }
        return false;
    }

    private void Register(Component c)
    {
        var callbacks = s_callbacksByType.GetOrAdd(c.GetType(), FindCallbacks);
        if ((callbacks & Callbacks.Frame) != 0)
        {
            _frame.Add(c, s_frameSlot);
        }
        if ((callbacks & Callbacks.AfterAnimation) != 0)
        {
            _afterAnimation.Add(c, s_afterAnimationSlot);
        }
        if ((callbacks & Callbacks.PhysicsStep) != 0)
        {
            _physics.Add(c, s_physicsSlot);
        }
        if (!c.Started && c.StartSlot < 0)
        {
            _pendingStart.Add(c, s_startSlot);
        }
    }

    private void Unregister(Component c)
    {
        _frame.Remove(c, s_frameSlot);
        _afterAnimation.Remove(c, s_afterAnimationSlot);
        _physics.Remove(c, s_physicsSlot);
    }

    private static Callbacks FindCallbacks(Type type)
    {
        // only components that override a per-frame call are put on its list, so empty calls cost nothing
        var result = Callbacks.None;
        if (Overrides(type, nameof(Component.OnFrame)))
        {
            result |= Callbacks.Frame;
        }
        if (Overrides(type, nameof(Component.OnAfterAnimation)))
        {
            result |= Callbacks.AfterAnimation;
        }
        if (Overrides(type, nameof(Component.OnPhysicsStep)))
        {
            result |= Callbacks.PhysicsStep;
        }
        return result;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private static void Call(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void DestroyObject(SceneObject o)
    {
        // disabled calls first (whole hierarchy, in order), then destroyed calls, then the objects go
        var all = _spareObjectLists.Count > 0 ? _spareObjectLists.Pop() : new List<SceneObject>();
        try
        {
            DestroyObject(o, all);
        }
        finally
        {
            all.Clear();
            _spareObjectLists.Push(all);
        }
    }

    private void DestroyObject(SceneObject o, List<SceneObject> all)
    {
        // callbacks may hang new children or components on the dying hierarchy: they go with it, in a further round
        for (int round = 0; round < 16; round++)
        {
            all.Clear();
            Collect(o, all);
            if (round > 0 && !HasLiveComponents(all))
            {
                break;
            }
            foreach (var x in all)
            {
                x.Dying = true;
            }
            foreach (var x in all)
            {
                int count = x.Components.Count;
                var components = Snapshot(x.Components);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        var c = components[i];
                        if (c.IsDestroyed)
                        {
                            continue;
                        }
                        Routines.StopAll(c);
                        if (c.EnabledCalled)
                        {
                            c.EnabledCalled = false;
                            Unregister(c);
                            Call(c, static y => y.OnDisabled());
                        }
                    }
                }
                finally
                {
                    ArrayPool<Component>.Shared.Return(components, clearArray: true);
                }
            }
            foreach (var x in all)
            {
                int count = x.Components.Count;
                var components = Snapshot(x.Components);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        if (!components[i].IsDestroyed)
                        {
                            FinishComponent(components[i]);
                        }
                    }
                }
                finally
                {
                    ArrayPool<Component>.Shared.Return(components, clearArray: true);
                }
            }
            if (o.IsDestroyed)
            {
                return;
            }
        }
        var parent = o.Transform.Parent;
        if (parent is null)
        {
            _roots.Remove(o);
        }
        else
        {
            o.Transform.SetParent(null, false);
            _roots.Remove(o);
        }
        foreach (var x in all)
        {
            x.MarkDestroyed();
        }
    }

    private void DestroyComponent(Component c)
    {
        Routines.StopAll(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            Call(c, static y => y.OnDisabled());
        }
        FinishComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
        }
        _pendingStart.Remove(c, s_startSlot);
        DelayedCalls.Cancel(c, null);
        if (c.Created)
        {
            // the component is still whole while it hears of its end
            Call(c, static y => y.OnDestroyed());
        }
        // routines and delayed calls begun by its own disabled or destroyed call end with it
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        c.MarkDestroyed();
    }

    private static bool HasLiveComponents(List<SceneObject> objects)
    {
        // by index: the components are read through an interface, whose enumerator would be boxed at every destroy
        foreach (var x in objects)
        {
            var components = x.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (!components[i].IsDestroyed)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void Collect(SceneObject o, List<SceneObject> all)
    {
        all.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, all);
        }
    }

    private void RunDestruction()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Time.TimeSinceStart;
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].Due <= now + Time.Tolerance)
                {
                    Destroy(_timedDestroy[i].Target);
                    _timedDestroy.RemoveAt(i);
                }
            }
        }
        // objects destroyed by a destroyed callback go in the same pass
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            if (_pendingDestroy[i] is SceneObject { Recycler: { } recycler, IsDestroyed: false } o && o.Transform.Parent is null)
            {
                Recycle(o, recycler);
            }
            else
            {
                DestroyImmediate(_pendingDestroy[i]);
            }
        }
        _pendingDestroy.Clear();
    }

    /// <summary>Switches a destroyed pooled object off, drops its timed destroys and delayed calls, and hands it back.</summary>
    private void Recycle(SceneObject o, Action<SceneObject> recycler)
    {
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            var target = _timedDestroy[i].Target;
            if (ReferenceEquals(target, o) || (target is Component c && ReferenceEquals(c.SceneObject, o)))
            {
                _timedDestroy.RemoveAt(i);
            }
        }
        o.SetActive(false);
        CancelDelayedCalls(o);
        try
        {
            recycler(o);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void CancelDelayedCalls(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            DelayedCalls.Cancel(o.Components[i], null);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            CancelDelayedCalls(o.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Takes a recycled object (see <see cref="SceneObject.Recycler"/>) again: it is placed at the pose, its components
    /// hear <see cref="Component.OnReused"/> and will have their started call again, and it is switched on, as
    /// <see cref="Instantiate(Template, Vector3?, Quaternion?, Transform?)"/> would hand out a fresh one.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is destroyed, belongs to another scene or is switched on.</exception>
    public void Reuse(SceneObject o, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.IsDestroyed || o.Scene != this || o.ActiveSelf)
        {
            throw new InvalidOperationException($"Only a recycled object of this scene can be reused, not '{o.Name}'.");
        }
        o.Transform.SetPositionAndRotation(position, rotation);
        Restart(o);
        o.SetActive(true);
    }

    /// <summary>Marks the components of <paramref name="o"/> and its children to start again and tells them they are reused.</summary>
    /// <remarks>For a pooled object's second hierarchy (a ragdoll kept under a root of its own), reused with its owner.</remarks>
    internal static void Restart(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            c.Started = false;
            Call(c, static y => y.OnReused());
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Restart(o.Transform.GetChild(i).SceneObject);
        }
    }
}
