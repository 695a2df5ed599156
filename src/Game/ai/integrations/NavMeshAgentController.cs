/*
 * Passes the state machine's movement orders and questions on to a NavMeshAgent. awakeFillIn finds
 * the agent and turns off its own rotation, so it should run before the first order. Without an
 * agent, orders do nothing and queries fall back to the component's own position, zero or false;
 * samplePosition asks the scene's navigation system and needs no agent.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using TovikGames.TovikAISystem.Shared;

namespace TovikGames.TovikAISystem.Systems.Integrations;

/// <summary>The state machine's navigation agent over the engine's <see cref="NavMeshAgent"/>; the agent never turns the body itself.</summary>
public sealed class NavMeshAgentController : Component, IAgent
{
    // one path kept for the complete-or-nothing requests: a refused path leaves the agent's own path alone
    private readonly NavPath _trial = new();

    public NavMeshAgent? agent;

    /// <summary>Paths asked of the navigation agent (destinations set and complete-or-nothing tries), for the statistics.</summary>
    public int pathRequests;

    public void awakeFillIn(Transform from)
    {
        ArgumentNullException.ThrowIfNull(from);
        // An agent assigned beforehand is kept, but it still gets the rotation settings below.
        agent ??= from.SceneObject.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            // the state machine turns the body
            agent.AngularSpeed = 0f;
            agent.UpdateRotation = false;
        }
    }

    public float speed
    {
        get => agent != null ? agent.Speed : 0f;
        set { if (agent != null) agent.Speed = value; }
    }

    public float acceleration
    {
        get => agent != null ? agent.Acceleration : 0f;
        set { if (agent != null) agent.Acceleration = value; }
    }

    public Vector3 destination
    {
        // Without an agent the own position is returned, so a caller measuring the way to go gets
        // zero.
        get => agent != null ? agent.Destination : Transform.Position;
        set
        {
            if (agent != null)
            {
                pathRequests++;
                agent.SetDestination(value);
            }
        }
    }

    public Vector3 velocity
    {
        get => agent != null ? agent.Velocity : Vector3.Zero;
        set { if (agent != null) agent.Velocity = value; }
    }

    public bool setDestinationIfIsPath(Vector3 to)
    {
        if (agent == null)
        {
            return false;
        }
        // Counted before the outcome is known, so refused tries are included.
        pathRequests++;
        // A partial path is refused too; since the result went into _trial, the agent keeps
        // following its present path.
        if (!agent.CalculatePath(to, _trial) || _trial.Status != NavPathStatus.Complete)
        {
            return false;
        }
        return agent.SetPath(_trial);
    }

    public Vector3 getPathEndPos() => agent != null ? agent.PathEndPosition : Transform.Position;

    public Vector3 getSteerTarget() => agent != null ? agent.SteeringTarget : Transform.Position;

    public float getRemainingDistance() => agent != null ? agent.RemainingDistance : 0f;

    public bool isOnNavMesh() => agent != null && agent.IsOnNavMesh;

    public bool isOnLink() => agent != null && agent.IsOnOffMeshLink;

    /// <summary>
    /// Gives null when no navigation mesh point lies within range of pos.
    /// </summary>
    public Vector3? samplePosition(Vector3 pos, float range) =>
        Scene.GetSystem<NavigationSystem>().SamplePosition(pos, range, out var hit) ? hit.Position : null;

    /// <summary>
    /// Not counted in pathRequests, as it asks for no path.
    /// </summary>
    public void moveInstant(Vector3 to) => agent?.Warp(to);

    public void enable()
    {
        if (agent != null)
        {
            agent.Enabled = true;
        }
    }

    public void disable()
    {
        if (agent != null)
        {
            agent.Enabled = false;
        }
    }

    public void destroy()
    {
        // Removes the navigation agent along with this wrapper, even one that was assigned from
        // elsewhere.
        Destroy(agent);
        Destroy(this);
    }
}
