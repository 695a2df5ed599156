using System.Collections.Concurrent;
using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: parameters, state machines per
/// layer, cross-fades, state hooks and root motion.
/// </summary>
/// <remarks>
/// <para>The scene's <see cref="AnimationSystem"/> evaluates enabled animators once per frame, after the frame
/// updates and routines, in scaled time times <see cref="Speed"/>; IK solvers run after it, then the
/// components' after-animation calls. Bones are the descendants whose names the controller's clips key; every
/// bound bone is rewritten each frame (bones no clip moves keep their pose from binding time).</para>
/// <para>A trigger, parameter or state name the controller lacks logs one warning naming it (once per name and
/// animator) and changes nothing.</para>
/// </remarks>
public sealed partial class Animator : Component
{
    private static readonly ConcurrentDictionary<int, string> s_hashNames = new();

    private AnimatorController? _controller;
    private CompiledController? _compiled;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private HashSet<int>? _warned;

    /// <summary>The controller this animator plays; setting it builds it if needed and binds the bones.</summary>
    /// <exception cref="AnimatorControllerException">The controller cannot be built.</exception>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (value is not null && !value.IsBuilt)
            {
                value.Build();
            }
            _controller = value;
            _compiled = value?.Compiled;
            SetUpRuntime();
            if (IsAttached)
            {
                Rebind();
            }
        }
    }

    /// <summary>Playback rate of the whole animator (1 = normal; 0 freezes the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When true and no <see cref="IAnimatorMoveHandler"/> is on the object, root motion moves the transform.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Number of layers of the controller (0 without one).</summary>
    public int LayerCount => _compiled?.Layers.Length ?? 0;

    /// <summary>The bound bone transforms, one per bone the controller animates (null where the object has none).</summary>
    public IReadOnlyList<Transform?> Bones => _bones;

    /// <summary>
    /// The id of a name for the by-id calls: a stable 32-bit FNV-1a hash of its UTF-16 characters, the same in
    /// every run and on every machine.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261u;
        foreach (char c in name)
        {
            hash = (hash ^ (c & 0xFFu)) * 16777619u;
            hash = (hash ^ (uint)(c >> 8)) * 16777619u;
        }
        int id = unchecked((int)hash);
        s_hashNames.TryAdd(id, name);
        return id;
    }

    /// <summary>Finds the bones again (after the skeleton under the object changed) and takes their current pose as rest pose.</summary>
    public void Rebind()
    {
        if (_compiled is null || !IsAttached)
        {
            _bones = Array.Empty<Transform?>();
            return;
        }
        var names = _compiled.BoneNames;
        var byName = new Dictionary<string, Transform>();
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!ReferenceEquals(t, Transform))
            {
                byName.TryAdd(t.SceneObject.Name, t);
            }
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
        _bones = new Transform?[names.Length];
        _restRotation = new Quaternion[names.Length];
        _restPosition = new Vector3[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            byName.TryGetValue(names[i], out var bone);
            _bones[i] = bone;
            _restRotation[i] = bone?.LocalRotation ?? Quaternion.Identity;
            _restPosition[i] = bone?.LocalPosition ?? Vector3.Zero;
        }
        AllocatePose(names.Length);
    }

    /// <summary>The bound bone named <paramref name="name"/>, or null.</summary>
    public Transform? GetBone(string name)
    {
        if (_compiled is null)
        {
            return null;
        }
        int i = Array.IndexOf(_compiled.BoneNames, name);
        return i >= 0 && i < _bones.Length ? _bones[i] : null;
    }

    /// <summary>Runs this animator by <paramref name="deltaSeconds"/> now (the animation system calls it every frame).</summary>
    /// <remarks>Useful to pose a character before its first frame, e.g. <c>Update(0)</c>.</remarks>
    public void Update(float deltaSeconds)
    {
        if (_compiled is null || IsDestroyed)
        {
            return;
        }
        Evaluate(deltaSeconds * Speed, deltaSeconds);
    }

    /// <inheritdoc />
    protected internal override void OnCreated()
    {
        if (_compiled is not null && _bones.Length == 0)
        {
            Rebind();
        }
    }

    /// <inheritdoc />
    /// <remarks>A reused animator starts as a new one: its layers in their default states (entered again at the first
    /// evaluation), no fade or request waiting, the parameters at their defaults, its hooks told, the bones in their
    /// bound rest pose and no root motion.</remarks>
    protected internal override void OnReused()
    {
        RestartRuntime();
        for (int i = 0; i < _bones.Length; i++)
        {
            if (_bones[i] is { } bone)
            {
                bone.LocalRotation = _restRotation[i];
                bone.LocalPosition = _restPosition[i];
            }
        }
        DeltaPosition = Velocity = AngularVelocity = Vector3.Zero;
        DeltaRotation = RootRotation = Quaternion.Identity;
        RootPosition = Vector3.Zero;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<AnimationSystem>().Register(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.FindSystem<AnimationSystem>()?.Unregister(this);

    private static string NameOf(int hash) => s_hashNames.TryGetValue(hash, out var n) ? n : "#" + hash.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void WarnOnce(int key, string message)
    {
        _warned ??= new HashSet<int>();
        if (_warned.Add(key))
        {
            Log.Warning(message);
        }
    }

    private string Who => IsAttached ? $"Animator on '{SceneObject.Name}'" : "Animator";
}
