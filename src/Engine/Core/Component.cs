using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle methods you need.
/// </summary>
/// <remarks>
/// <para>Lifecycle of one component:</para>
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time its object is active in the hierarchy (even if the component is disabled).</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled while its object is active in the hierarchy.</item>
/// <item><see cref="OnStarted"/> once, at the start of the first frame after its first enabling.</item>
/// <item>While enabled and active: <see cref="OnPhysicsStep"/> every physics step, <see cref="OnFrame"/> every frame,
/// <see cref="OnAfterAnimation"/> after each frame's animation, and the contact and trigger callbacks.</item>
/// <item><see cref="OnDisabled"/> when it is disabled, its object deactivated, or before it is destroyed.</item>
/// <item><see cref="OnDestroyed"/> once when it or its object is destroyed (only if it was created).</item>
/// </list>
/// <para>The frame order is documented on <see cref="Scene.Step"/>. Everything runs on the main thread.
/// An exception thrown by a callback is logged as an error and the frame carries on.</para>
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal int FrameSlot = -1;
    internal int AfterAnimationSlot = -1;
    internal int PhysicsSlot = -1;
    internal int StartSlot = -1;
    internal int RunningRoutines;

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">The component has not been added to an object yet.</exception>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>True once the component has been added to an object.</summary>
    public bool IsAttached => _sceneObject is not null;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene => SceneObject.Scene;

    /// <summary>The scene's clock.</summary>
    public Time Time => SceneObject.Scene.Time;

    /// <inheritdoc />
    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_sceneObject is not null && !IsDestroyed)
            {
                _sceneObject.Scene.SyncComponent(this);
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    /// <summary>Called once when the component is first live: its object is active in the hierarchy.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called when the component becomes enabled and active.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called once at the start of the first frame after the component was first enabled.</summary>
    protected internal virtual void OnStarted() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called every frame after animation has been applied.</summary>
    protected internal virtual void OnAfterAnimation() { }

    /// <summary>Called every physics step, before the simulation advances.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Called when its recycled object is taken again (<see cref="Scene.Reuse"/>), before it is switched on: the
    /// component drops what it kept from its last use, so that it starts as a fresh one would.
    /// </summary>
    protected internal virtual void OnReused() { }

    /// <summary>Called on every component when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called when a contact with another collider begins.</summary>
    protected internal virtual void OnContactBegin(Collision collision) { }

    /// <summary>Called every physics step while a contact lasts.</summary>
    protected internal virtual void OnContactStay(Collision collision) { }

    /// <summary>Called when a contact ends.</summary>
    protected internal virtual void OnContactEnd(Collision collision) { }

    /// <summary>Called when another collider enters a trigger of this object, or this object enters a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called every physics step while the overlap with a trigger lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Called when the overlap with a trigger ends.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Shortcut for <see cref="SceneObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Shortcut for <see cref="SceneObject.TryGetComponent{T}"/>.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => SceneObject.TryGetComponent(out component);

    /// <summary>Shortcut for <see cref="SceneObject.GetComponents{T}()"/>.</summary>
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>Shortcut for <see cref="SceneObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Shortcut for <see cref="SceneObject.GetComponentsInChildren{T}(bool)"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Shortcut for <see cref="SceneObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs before this returns.</summary>
    /// <remarks>Routines keep running while the component is disabled and stop when its object is deactivated or destroyed.</remarks>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops a routine; a finished or null routine is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delaySeconds"/> of scaled time, under the name of its method.</summary>
    public void Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        Invoke(action.Method.Name, action, delaySeconds);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delaySeconds"/> of scaled time under <paramref name="name"/>.</summary>
    /// <remarks>Delayed calls also run while the component is disabled; a destroyed component's calls are dropped (scheduling one is a no-op).</remarks>
    public void Invoke(string name, Action action, float delaySeconds) => Scene.DelayedCalls.Schedule(this, name, action, delaySeconds, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string name, Action action, float delaySeconds, float repeatSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatSeconds);
        Scene.DelayedCalls.Schedule(this, name, action, delaySeconds, repeatSeconds);
    }

    /// <summary>Cancels this component's pending delayed calls named <paramref name="name"/>.</summary>
    public void CancelInvoke(string name) => Scene.DelayedCalls.Cancel(this, name);

    /// <summary>Cancels all of this component's pending delayed calls.</summary>
    public void CancelInvoke() => Scene.DelayedCalls.Cancel(this, null);

    /// <summary>True when a delayed call named <paramref name="name"/> is pending for this component.</summary>
    public bool IsInvoking(string name) => Scene.DelayedCalls.IsPending(this, name);

    /// <summary>Instantiates a template in this component's scene.</summary>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
        => Scene.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in scaled time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f) => Scene.Destroy(target, delaySeconds);

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} already belongs to '{_sceneObject.Name}'.");
        }
        _sceneObject = owner;
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
