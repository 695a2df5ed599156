using System.Numerics;

namespace RoomBoxer.Engine.Navigation;

public sealed partial class NavigationSystem
{
    // agents within their two radii plus this margin start steering apart
    private const float AvoidanceMargin = 0.3f;

    private readonly List<NavMeshAgent> _agents = new();
    private NavMeshAgent[] _tickList = Array.Empty<NavMeshAgent>();

    /// <summary>The enabled agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>The nearest navigable point within <paramref name="maxDistance"/> and the mesh it lies on.</summary>
    internal bool Sample(Vector3 point, float maxDistance, out NavMeshData? mesh, out Vector3 position)
    {
        mesh = null;
        position = point;
        float best = float.PositiveInfinity;
        foreach (var candidate in _meshes)
        {
            if (candidate.TryClosestPoint(point, maxDistance, -1, out _, out var p, out float d) && d < best)
            {
                best = d;
                mesh = candidate;
                position = p;
            }
        }
        return mesh != null;
    }

    /// <inheritdoc />
    protected internal override void OnAnimate()
    {
        float dt = Scene.Time.DeltaTime;
        int count = _agents.Count;
        if (_tickList.Length < count)
        {
            _tickList = new NavMeshAgent[Math.Max(count, _tickList.Length * 2)];
        }
        _agents.CopyTo(_tickList);
        for (int i = 0; i < count; i++)
        {
            _tickList[i].Tick(dt);
        }
        if (dt > 0f)
        {
            SeparateOverlapping(count);
        }
        Array.Clear(_tickList, 0, count);
    }

    /// <summary>A steering push (metres per second per metre of intrusion, summed) away from agents close to <paramref name="agent"/>.</summary>
    internal Vector3 AvoidancePush(NavMeshAgent agent, Vector3 position)
    {
        var push = Vector3.Zero;
        foreach (var other in _agents)
        {
            if (other == agent || !other.IsOnNavMesh || !other.AvoidOtherAgents)
            {
                continue;
            }
            var away = position - other.NextPosition;
            away.Y = 0f;
            float d = away.Length();
            float reach = agent.Radius + other.Radius + AvoidanceMargin;
            if (d >= reach || d < 1e-5f || MathF.Abs(position.Y - other.NextPosition.Y) > agent.Height)
            {
                continue;
            }
            // besides backing off, both sidestep to their own right of the line between them, so agents
            // meeting head-on pass each other instead of pushing straight back and forth
            var apart = away / d;
            var side = new Vector3(-apart.Z, 0f, apart.X);
            push += (apart + side * 0.5f) * ((reach - d) / reach);
        }
        return push;
    }

    // two agents never stay inside each other: each pair that overlaps is pushed apart half way each
    private void SeparateOverlapping(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var a = _tickList[i];
            if (!a.IsOnNavMesh || !a.AvoidOtherAgents)
            {
                continue;
            }
            for (int j = i + 1; j < count; j++)
            {
                var b = _tickList[j];
                if (!b.IsOnNavMesh || !b.AvoidOtherAgents)
                {
                    continue;
                }
                var delta = b.NextPosition - a.NextPosition;
                delta.Y = 0f;
                float d = delta.Length();
                float min = a.Radius + b.Radius;
                if (d >= min || MathF.Abs(a.NextPosition.Y - b.NextPosition.Y) > MathF.Max(a.Height, b.Height))
                {
                    continue;
                }
                // agents on the very same spot part along x, the earlier one to -x
                var dir = d > 1e-5f ? delta / d : Vector3.UnitX;
                float half = (min - d) * 0.5f;
                a.Displace(-dir * half);
                b.Displace(dir * half);
            }
        }
    }
}
