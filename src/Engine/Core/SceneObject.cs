namespace RoomBoxer.Engine.Core;

/// <summary>
/// A named object in a scene: a transform, an ordered list of components and child objects.
/// </summary>
/// <remarks>
/// An object is active in the hierarchy when it and all its ancestors are active. Changing that state calls
/// <see cref="Component.OnEnabled"/> or <see cref="Component.OnDisabled"/> on the affected components in
/// hierarchy order (parent before children, components in the order they were added).
/// </remarks>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private int _layer;
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
        Transform = new Transform(this);
    }

    /// <summary>The scene that owns this object.</summary>
    public Scene Scene { get; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <inheritdoc />
    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The object's tag; "Untagged" by default. The main camera is the object tagged "MainCamera".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and rendering layer, 0 to 31.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0–31.</exception>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            if (_layer != value)
            {
                _layer = value;
                Interlocked.Increment(ref s_layerChanges);
            }
        }
    }

    private static int s_layerChanges;

    /// <summary>Counts up whenever any object's layer changes (in any scene), so systems can skip looking for changes.</summary>
    internal static int LayerChanges => Volatile.Read(ref s_layerChanges);

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// When set on a root object, a deferred or timed <see cref="Scene.Destroy"/> hands the object to this instead of
    /// destroying it, at the point it would have been destroyed: it is switched off first and its timed destroys and
    /// delayed calls are dropped, so a pool can take it again with <see cref="Scene.Reuse"/>.
    /// </summary>
    public Action<SceneObject>? Recycler { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal bool UnderConstruction { get; set; }

    /// <summary>True from the start of this object's destruction: its components are about to go, whatever their calls do meanwhile.</summary>
    internal bool Dying { get; set; }

    /// <summary>True when the tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        Scene.SyncHierarchy(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; on an active object it is created and enabled before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds the given new component instance (its fields may be set beforehand).</summary>
    /// <exception cref="InvalidOperationException">The component already belongs to an object, or this object is destroyed.</exception>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }
        component.Attach(this);
        ComponentsVersion++;
        Interlocked.Increment(ref s_componentChanges);
        _components.Add(component);
        Scene.SyncComponent(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>True and the component when one of type <typeparamref name="T"/> is on this object.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Appends all components of type <typeparamref name="T"/> on this object to <paramref name="result"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants, depth first in
    /// child order. Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        return FindInChildren<T>(this, includeInactive);
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Fills <paramref name="result"/> (cleared first) with the components of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectInChildren(this, includeInactive, result);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                t.SceneObject.GetComponents(result);
            }
        }
        return result;
    }

    internal void RemoveComponent(Component component)
    {
        ComponentsVersion++;
        Interlocked.Increment(ref s_componentChanges);
        _components.Remove(component);
    }

    private static int s_componentChanges;

    /// <summary>Counts up whenever a component is added or removed, so systems may cache what the object carries.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>Counts up whenever any object (in any scene) gains or loses a component.</summary>
    internal static int ComponentChanges => Volatile.Read(ref s_componentChanges);

    internal void MarkDestroyed() => IsDestroyed = true;

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        var c = o.GetComponent<T>();
        if (c is not null)
        {
            return c;
        }
        // by index: a foreach over the read-only children list would box its enumerator on every call
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var co = o.Transform.GetChild(i).SceneObject;
            if (!includeInactive && !co._activeSelf)
            {
                continue;
            }
            var found = FindInChildren<T>(co, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> result) where T : class
    {
        o.GetComponents(result);
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            if (includeInactive || child._activeSelf)
            {
                CollectInChildren(child, includeInactive, result);
            }
        }
    }
}
