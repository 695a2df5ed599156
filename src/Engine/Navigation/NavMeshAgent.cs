using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's navigation meshes: plans a path to a destination, follows its corners at
/// <see cref="Speed"/> with <see cref="Acceleration"/>, turns the object at <see cref="AngularSpeed"/> and keeps
/// clear of other agents.
/// </summary>
/// <remarks>
/// <para>The agent is placed on the mesh under its object when it is enabled; with no mesh there yet it stays off
/// the mesh (<see cref="IsOnNavMesh"/> false, no path, no error) and is placed as soon as a mesh appears under it.
/// When a mesh is rebuilt the agent is put back on the new one at the nearest point and re-plans to its destination
/// (<see cref="PathPending"/> holds until then).</para>
/// <para>Paths are planned at once by <see cref="SetDestination"/>. The agent moves once per frame, after the frame
/// calls and before animation. With <see cref="UpdatePosition"/> off it still simulates (<see cref="NextPosition"/>,
/// <see cref="Velocity"/>) and the owner moves the transform; with <see cref="UpdateRotation"/> off it never turns it.</para>
/// <para>Paths may cross the scene's off-mesh links (<see cref="NavMeshLink"/>): the agent crosses one in a straight
/// line from end to end at <see cref="Speed"/>, with <see cref="IsOnOffMeshLink"/> true meanwhile.
/// Disabling the agent takes it off the mesh but keeps its destination, which it re-plans when enabled again.</para>
/// </remarks>
public sealed class NavMeshAgent : Component
{
    // a corner closer than this counts as reached
    private const float CornerReach = 1e-3f;

    private readonly NavPath _path = new();
    private NavigationSystem? _system;
    private NavMeshData? _mesh;
    private int _meshVersion = -1;
    private Vector3 _position;
    private Vector3 _lastWritten;
    private bool _onMesh;
    private int _corner;
    private bool _hasPath;
    private bool _pathPending;
    private bool _hasDestination;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;
    private float _speed = 3.5f;
    private float _angularSpeed = 120f;
    private float _acceleration = 8f;
    private float _stoppingDistance;
    private float _radius = 0.3f;
    private float _height = 1.8f;

    /// <summary>Top walking speed, metres per second (0 or more).</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value, nameof(Speed)); }

    /// <summary>Fastest turn of the object, degrees per second (0 or more).</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    /// <summary>Largest change of speed, metres per second squared (0 or more).</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, nameof(Acceleration)); }

    /// <summary>The agent stops once its remaining path is no longer than this, metres.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance)); }

    /// <summary>Slow down before the end of the path so as to stop there, instead of arriving at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>The agent's radius, metres, for keeping clear of other agents (the mesh carries its own radius).</summary>
    public float Radius { get => _radius; set => _radius = NonNegative(value, nameof(Radius)); }

    /// <summary>The agent's height, metres.</summary>
    public float Height { get => _height; set => _height = NonNegative(value, nameof(Height)); }

    /// <summary>Height of the object's origin above the mesh surface, metres.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Whether the agent moves the object's position (off: the owner moves it, reading <see cref="NextPosition"/>).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Whether the agent turns the object towards where it is heading.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Whether the agent steers around, and is kept apart from, other agents doing the same.</summary>
    public bool AvoidOtherAgents { get; set; } = true;

    /// <summary>While true the agent brakes to a stop and stays; its path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent stands on a navigation mesh.</summary>
    public bool IsOnNavMesh => _onMesh;

    /// <summary>True while the agent crosses an off-mesh link of its path.</summary>
    public bool IsOnOffMeshLink => _onMesh && _hasPath && _path.IsOffMeshLink(_corner - 1);

    /// <summary>The point last asked for; setting it plans a path like <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent has a path it has not finished.</summary>
    public bool HasPath => _hasPath;

    /// <summary>Whether a path is wanted but not planned yet (after a mesh rebuild, or while waiting to be placed on a mesh).</summary>
    public bool PathPending => _pathPending;

    /// <summary>Whether the last planned path reaches its destination; <see cref="NavPathStatus.Invalid"/> when none was planned.</summary>
    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The path as planned, from where the agent stood to its end.</summary>
    /// <remarks>Read it, do not change it; use <see cref="SetPath"/> to give the agent another one.</remarks>
    public NavPath Path => _path;

    /// <summary>The end of the current path (the nearest reachable point for a partial one); the agent's position without a path.</summary>
    public Vector3 PathEndPosition => _hasPath ? _path.End : _position;

    /// <summary>Metres left along the path from the agent; 0 without a path, infinite while a path is pending (not known yet).</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pathPending)
            {
                // an agent still waiting for its path has not arrived anywhere
                return float.PositiveInfinity;
            }
            if (!_hasPath)
            {
                return 0f;
            }
            var corners = _path.Corners;
            float sum = Vector3.Distance(_position, corners[_corner]);
            for (int i = _corner + 1; i < corners.Length; i++)
            {
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            }
            return sum;
        }
    }

    /// <summary>The path corner the agent is heading for; its own position without a path.</summary>
    public Vector3 SteeringTarget => _hasPath ? _path.Corners[_corner] : _position;

    /// <summary>The agent's velocity, metres per second; setting it changes the speed the agent carries on from.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;
    }

    /// <summary>The velocity the agent wants this frame: towards the steering target at the speed it aims for.</summary>
    public Vector3 DesiredVelocity => _desiredVelocity;

    /// <summary>The agent's simulated position on the mesh surface. Setting it moves the agent over the mesh towards the value (it stops at the mesh's edge).</summary>
    public Vector3 NextPosition
    {
        get => _position;
        set
        {
            if (!_onMesh)
            {
                _position = value;
                return;
            }
            MoveOnMesh(value - _position);
        }
    }

    /// <summary>Copies the path's corners (at most <c>target.Length</c>) into <paramref name="target"/>; returns how many.</summary>
    public int GetPathCorners(Span<Vector3> target) => _path.GetCorners(target);

    /// <summary>Plans a path to <paramref name="target"/> and follows it.</summary>
    /// <returns>False when the agent is not on a mesh (the destination is kept and planned once it is) or no path could be planned.</returns>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            return false;
        }
        _destination = target;
        _hasDestination = true;
        if (!_onMesh || _mesh == null)
        {
            _pathPending = true;
            return false;
        }
        return Plan();
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_onMesh || _mesh == null)
        {
            path.Clear();
            return false;
        }
        return _mesh.CalculatePath(_position, target, path, _system!.Links);
    }

    /// <summary>Follows a path planned elsewhere (for example by <see cref="CalculatePath"/>); false for an invalid or empty one.</summary>
    public bool SetPath(NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_onMesh || path.Status == NavPathStatus.Invalid || path.CornerCount == 0)
        {
            return false;
        }
        _path.CopyFrom(path);
        _destination = path.End;
        _hasDestination = true;
        StartPath();
        return true;
    }

    /// <summary>Drops the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        _pathPending = false;
        _hasDestination = false;
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> at once, re-planning to its destination.</summary>
    /// <returns>False (nothing changes) when there is no mesh near the position.</returns>
    public bool Warp(Vector3 position)
    {
        if (_system == null || !_system.Sample(position, PlaceDistance, out var mesh, out var onMesh))
        {
            return false;
        }
        _mesh = mesh;
        _meshVersion = _system.Version;
        _onMesh = true;
        _position = onMesh;
        _velocity = Vector3.Zero;
        WriteTransform();
        if (_hasDestination)
        {
            Plan();
        }
        return true;
    }

    /// <summary>Moves the agent by <paramref name="offset"/> over the mesh (stopping at its edge), keeping its path.</summary>
    public void Move(Vector3 offset)
    {
        if (!_onMesh)
        {
            return;
        }
        MoveOnMesh(offset);
        WriteTransform();
    }

    /// <inheritdoc />
    /// <remarks>A reused agent starts still, with no path or destination from its last use.</remarks>
    protected internal override void OnReused()
    {
        ResetPath();
        _mesh = null;
        _meshVersion = -1;
        _corner = 0;
        _position = _lastWritten = _destination = Vector3.Zero;
        _velocity = _desiredVelocity = Vector3.Zero;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        _system = Scene.GetSystem<NavigationSystem>();
        _system.Register(this);
        _meshVersion = _system.Version;
        TryPlace(Transform.Position - new Vector3(0f, BaseOffset, 0f));
    }

    /// <inheritdoc />
    protected internal override void OnDisabled()
    {
        _system?.Unregister(this);
        _onMesh = false;
        _mesh = null;
        _hasPath = false;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
        _pathPending = _hasDestination;
    }

    // how far from the object's feet a mesh may be for the agent to stand on it
    private float PlaceDistance => MathF.Max(Height, 1f);

    private bool TryPlace(Vector3 feet)
    {
        if (_system == null || !_system.Sample(feet, PlaceDistance, out var mesh, out var onMesh))
        {
            _onMesh = false;
            _mesh = null;
            _hasPath = false;
            return false;
        }
        _mesh = mesh;
        _onMesh = true;
        _position = onMesh;
        WriteTransform();
        if (_hasDestination)
        {
            _pathPending = true;
        }
        return true;
    }

    private bool Plan()
    {
        _pathPending = false;
        if (_mesh == null || !_mesh.CalculatePath(_position, _destination, _path, _system!.Links))
        {
            _hasPath = false;
            return false;
        }
        StartPath();
        return true;
    }

    private void StartPath()
    {
        _hasPath = _path.CornerCount > 0;
        _pathPending = false;
        _corner = Math.Min(1, _path.CornerCount - 1);
    }

    /// <summary>One frame of simulation, called by the navigation system.</summary>
    internal void Tick(float dt)
    {
        if (_system == null)
        {
            return;
        }
        if (_onMesh && UpdatePosition && Transform.Position != _lastWritten)
        {
            // the object was moved by someone else: carry on from where it now stands
            TryPlace(Transform.Position - new Vector3(0f, BaseOffset, 0f));
        }
        if (_system.Version != _meshVersion || !_onMesh)
        {
            _meshVersion = _system.Version;
            // a rebuilt mesh or a first one: stand on it where the agent is now
            TryPlace(_onMesh ? _position : Transform.Position - new Vector3(0f, BaseOffset, 0f));
        }
        if (!_onMesh)
        {
            _velocity = Vector3.Zero;
            _desiredVelocity = Vector3.Zero;
            return;
        }
        if (_pathPending && _hasDestination)
        {
            Plan();
        }
        if (dt <= 0f)
        {
            return;
        }
        Steer(dt);
    }

    private void Steer(float dt)
    {
        if (IsOnOffMeshLink)
        {
            CrossLink(dt);
            return;
        }
        var heading = Flat(_velocity);
        float wanted = 0f;
        Vector3 toTarget = Vector3.Zero;
        bool clampToCorner = false;
        if (_hasPath)
        {
            var corners = _path.Corners;
            // a corner is done once reached, or once the one after it is in straight reach: an owner that moves
            // the object itself (root motion) seldom lands exactly on a corner and would circle it otherwise
            // a link's start is only passed by reaching it
            while (_corner < corners.Length - 1 && !_path.IsOffMeshLink(_corner - 1)
                && (Flat(corners[_corner] - _position).Length() < CornerReach
                    || (!_path.IsOffMeshLink(_corner) && !_mesh!.Raycast(_position, corners[_corner + 1], out _))))
            {
                _corner++;
            }
            toTarget = Flat(corners[_corner] - _position);
            float remaining = RemainingDistance;
            if (_corner == corners.Length - 1 && toTarget.Length() < CornerReach)
            {
                _hasPath = false; // arrived: stand still at the end
                _velocity = Vector3.Zero;
                heading = Vector3.Zero;
            }
            else
            {
                // braking or not, the agent keeps to its path and never runs past the corner ahead
                heading = toTarget;
                clampToCorner = true;
                if (!IsStopped && remaining > StoppingDistance)
                {
                    wanted = Speed;
                    if (AutoBraking)
                    {
                        wanted = MathF.Min(wanted, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
                    }
                }
            }
        }

        var desired = heading.LengthSquared() > 1e-12f ? Vector3.Normalize(heading) * wanted : Vector3.Zero;
        if (AvoidOtherAgents && wanted > 0f)
        {
            desired += _system!.AvoidancePush(this, _position) * Speed;
            float len = desired.Length();
            if (len > wanted && len > 0f)
            {
                desired *= wanted / len;
            }
        }
        _desiredVelocity = desired;

        float speed = Flat(_velocity).Length();
        float target = desired.Length();
        speed = speed < target ? MathF.Min(target, speed + Acceleration * dt) : MathF.Max(target, speed - Acceleration * dt);
        var direction = desired.LengthSquared() > 1e-12f ? Vector3.Normalize(desired) : heading.LengthSquared() > 1e-12f ? Vector3.Normalize(heading) : Vector3.Zero;
        _velocity = direction * speed;

        var step = _velocity * dt;
        bool reachesCorner = false;
        if (clampToCorner && step.Length() > toTarget.Length() && Vector3.Dot(step, toTarget) > 0f)
        {
            step = toTarget; // never overshoot the corner being steered to
            reachesCorner = true;
        }
        if (step.LengthSquared() > 0f)
        {
            MoveOnMesh(step);
        }
        if (reachesCorner && _corner < _path.CornerCount - 1)
        {
            _corner++; // reached in this step, whatever the owner does with the position afterwards
        }

        if (UpdateRotation)
        {
            var face = Flat(desired).LengthSquared() > 1e-8f ? Flat(desired) : Flat(_velocity);
            if (face.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, Rotation.LookRotation(Vector3.Normalize(face)), AngularSpeed * dt);
            }
        }
        WriteTransform();
    }

    // an off-mesh link is crossed in a straight line, height and all, at full speed
    private void CrossLink(float dt)
    {
        var target = _path.Corners[_corner];
        var toTarget = target - _position;
        float distance = toTarget.Length();
        float step = Speed * dt;
        var direction = distance > 1e-6f ? toTarget / distance : Vector3.Zero;
        _desiredVelocity = direction * Speed;
        _velocity = _desiredVelocity;
        if (step >= distance)
        {
            _position = target;
            if (_corner < _path.CornerCount - 1)
            {
                _corner++;
            }
            else
            {
                _hasPath = false;
                _velocity = Vector3.Zero;
            }
        }
        else
        {
            _position += direction * step;
        }
        if (UpdateRotation && Flat(direction).LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, Rotation.LookRotation(Vector3.Normalize(Flat(direction))), AngularSpeed * dt);
        }
        WriteTransform();
    }

    /// <summary>Pushes the agent by an offset over the mesh; used to part overlapping agents.</summary>
    internal void Displace(Vector3 offset)
    {
        if (!_onMesh || IsOnOffMeshLink)
        {
            return;
        }
        MoveOnMesh(offset);
        WriteTransform();
    }

    // moves over the surface; at the mesh's edge the rest of the move slides along it
    private void MoveOnMesh(Vector3 offset)
    {
        if (_mesh == null)
        {
            return;
        }
        var flat = Flat(offset);
        if (flat.LengthSquared() < 1e-14f)
        {
            return;
        }
        var goal = _position + flat;
        if (!_mesh.Raycast(_position, goal, out var hit))
        {
            _position = hit.Position;
            return;
        }
        var blockedAt = hit.Position - Vector3.Normalize(flat) * 1e-3f;
        var tangent = new Vector3(hit.Normal.Z, 0f, -hit.Normal.X);
        var slide = tangent * Vector3.Dot(goal - blockedAt, tangent);
        _position = _mesh.IsOnSurface(blockedAt, 0.5f, out var surface) ? surface : _position;
        if (slide.LengthSquared() > 1e-10f)
        {
            var slideGoal = _position + slide;
            if (_mesh.Raycast(_position, slideGoal, out var slid))
            {
                _position = _mesh.IsOnSurface(slid.Position - Vector3.Normalize(slide) * 1e-3f, 0.5f, out surface) ? surface : _position;
            }
            else
            {
                _position = slid.Position;
            }
        }
    }

    private void WriteTransform()
    {
        if (!UpdatePosition)
        {
            return;
        }
        var p = _position + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = p;
        _lastWritten = Transform.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite value of 0 or more.");
        }
        return value;
    }
}
