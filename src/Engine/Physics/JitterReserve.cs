using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace RoomBoxer.Engine.Physics;

/// <summary>
/// Sizes Jitter's own lists, pools and sets for a scene's bodies before the fight needs them. Jitter2 grows them at
/// every new peak (more contacts, awake joints or touching pairs at once than ever before), so a scene that ends in a
/// heap of ragdolls would allocate in the middle of a run. The library has no capacity settings: its members are found
/// here once by name, for the version this engine is built on, and whichever is missing is simply left to grow.
/// </summary>
internal static class JitterReserve
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    // the solver's per-step lists of the contacts and joints it works on
    private static readonly FieldInfo?[] s_worldLists =
    {
        typeof(World).GetField("sortedContacts", Private),
        typeof(World).GetField("sortedConstraints", Private),
        typeof(World).GetField("sortedSmallConstraints", Private),
        typeof(World).GetField("dispatchArbiters", Private),
        typeof(World).GetField("islandRanges", Private),
    };

    private static readonly FieldInfo? s_arbiterPool = typeof(World).GetField("arbiterPool", Private);
    private static readonly FieldInfo? s_islandPool = typeof(World).GetField("islandPool", Private);
    private static readonly FieldInfo? s_inactivateIslands = typeof(World).GetField("inactivateIslands", Private);
    private static readonly FieldInfo? s_handleToIsland = typeof(World).GetField("handleToIsland", Private);
    private static readonly FieldInfo? s_arbiters = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? s_shards = s_arbiters?.FieldType.GetField("dictionaries", Private);
    private static readonly FieldInfo? s_bodyContacts = typeof(RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? s_bodyConnections = typeof(RigidBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? s_bodyConstraints = typeof(RigidBody).GetField("InternalConstraints", Private);
    private static readonly FieldInfo? s_islandBodies = typeof(Island).GetField("InternalBodies", Private);

    /// <summary>Whether every member this relies on is there (false after a library change: then nothing is reserved that is missing).</summary>
    internal static bool Complete =>
        s_worldLists.All(f => f is not null) && s_arbiterPool is not null && s_islandPool is not null && s_inactivateIslands is not null && s_handleToIsland is not null
        && s_shards is not null && s_bodyContacts is not null
        && s_bodyConnections is not null && s_bodyConstraints is not null && s_islandBodies is not null;

    /// <summary>Room in the solver's lists for <paramref name="constraints"/> joint constraints, all awake at once.</summary>
    public static void ForJoints(World world, int constraints) => ForLists(world, constraints);

    /// <summary>Room for <paramref name="pairs"/> touching pairs and <paramref name="islands"/> islands.</summary>
    public static void ForPairs(World world, int pairs, int islands)
    {
        ForLists(world, pairs);
        if (s_arbiterPool?.GetValue(world) is Stack<Arbiter> arbiters)
        {
            while (arbiters.Count < pairs)
            {
                arbiters.Push(new Arbiter());
            }
        }
        if (s_shards?.GetValue(s_arbiters!.GetValue(world)) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            foreach (var shard in shards)
            {
                // keys spread evenly over the shards, but not exactly: twice the share leaves room for the unlucky ones
                shard.EnsureCapacity(2 * pairs / shards.Length + 4);
            }
        }
        (s_handleToIsland?.GetValue(world) as Dictionary<int, int>)?.EnsureCapacity(pairs);
        (s_inactivateIslands?.GetValue(world) as Stack<(Island, bool)>)?.EnsureCapacity(islands);
        if (s_islandPool?.GetValue(world) is Stack<Island> pool)
        {
            while (pool.Count < islands)
            {
                pool.Push(new Island());
            }
            foreach (var island in pool)
            {
                ForIsland(island);
            }
        }
        foreach (var island in world.Islands)
        {
            ForIsland(island);
        }
    }

    /// <summary>Room for a body's usual contacts, joints and connections.</summary>
    public static void ForBody(RigidBody body, int contacts)
    {
        (s_bodyContacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        (s_bodyConstraints?.GetValue(body) as HashSet<Jitter2.Dynamics.Constraints.Constraint>)?.EnsureCapacity(8);
        if (s_bodyConnections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < 16)
        {
            connections.Capacity = 16;
        }
    }

    private static void ForLists(World world, int entries)
    {
        foreach (var f in s_worldLists)
        {
            if (f?.GetValue(world) is IList list && list.GetType().GetProperty("Capacity") is { } capacity
                && capacity.GetValue(list) is int have && have < entries)
            {
                capacity.SetValue(list, entries);
            }
        }
    }

    // an awake ragdoll is an island of a dozen bodies, and a heap of them lying on each other one of five dozen
    private static void ForIsland(Island island) => (s_islandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(64);
}
