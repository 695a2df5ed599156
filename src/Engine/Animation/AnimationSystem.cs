using RoomBoxer.Engine.Animation.IK;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Animation;

/// <summary>
/// The scene's animation pass: every enabled <see cref="Animator"/> in scaled time, then every enabled IK
/// solver, then whoever reads the final pose (the ragdoll puppets).
/// </summary>
/// <remarks>
/// Runs in the frame loop's animation phase, after the frame updates and routines and before the components'
/// after-animation calls. Animators run in the order they were enabled; solvers by their
/// <see cref="IKSolver.SolveOrder"/>, then enabling order. Nothing here allocates per frame.
/// </remarks>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<IKSolver> _solvers = new();
    private readonly List<IAnimationPoseReader> _readers = new();
    private Animator[] _animatorBuffer = Array.Empty<Animator>();
    private IKSolver[] _solverBuffer = Array.Empty<IKSolver>();
    private IAnimationPoseReader[] _readerBuffer = Array.Empty<IAnimationPoseReader>();

    /// <summary>The enabled animators in evaluation order.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>The enabled IK solvers in solving order.</summary>
    public IReadOnlyList<IKSolver> Solvers => _solvers;

    /// <inheritdoc />
    protected internal override void OnAnimate()
    {
        float dt = Scene.Time.DeltaTime;
        int n = Snapshot(_animators, ref _animatorBuffer);
        for (int i = 0; i < n; i++)
        {
            var a = _animatorBuffer[i];
            _animatorBuffer[i] = null!;
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                a.Update(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        n = Snapshot(_solvers, ref _solverBuffer);
        for (int i = 0; i < n; i++)
        {
            var s = _solverBuffer[i];
            _solverBuffer[i] = null!;
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                s.Solve();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        n = Snapshot(_readers, ref _readerBuffer);
        for (int i = 0; i < n; i++)
        {
            var r = _readerBuffer[i];
            _readerBuffer[i] = null!;
            try
            {
                r.OnPoseReady();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    internal void Register(IKSolver solver)
    {
        if (_solvers.Contains(solver))
        {
            return;
        }
        int i = _solvers.Count;
        while (i > 0 && _solvers[i - 1].SolveOrder > solver.SolveOrder)
        {
            i--;
        }
        _solvers.Insert(i, solver);
    }

    internal void Unregister(IKSolver solver) => _solvers.Remove(solver);

    /// <summary>Adds a reader of the final pose, called after IK every frame until removed.</summary>
    public void AddPoseReader(IAnimationPoseReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!_readers.Contains(reader))
        {
            _readers.Add(reader);
        }
    }

    /// <summary>Removes a reader added with <see cref="AddPoseReader"/>.</summary>
    public void RemovePoseReader(IAnimationPoseReader reader) => _readers.Remove(reader);

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count)
        {
            buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
        }
        list.CopyTo(buffer);
        return list.Count;
    }
}
