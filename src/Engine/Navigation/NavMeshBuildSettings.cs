namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// The agent a navigation mesh is built for, and the resolution of the build.
/// </summary>
/// <remarks>
/// Lengths are metres, the slope is degrees. The defaults suit a person-sized character in a furnished room.
/// A mesh only fits agents up to its own radius and height; agents with other sizes still walk on it.
/// </remarks>
public sealed record NavMeshBuildSettings
{
    /// <summary>Walkable area keeps at least this horizontal distance from every obstacle and edge.</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Free space needed above a surface for it to be walkable.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Largest height difference the agent steps over, between neighbouring cells and onto low obstacles.</summary>
    public float StepHeight { get; init; } = 0.3f;

    /// <summary>Steepest walkable surface, in degrees from horizontal (0 to 89).</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Side of one heightfield cell. Smaller cells follow the geometry more closely and cost more to build.</summary>
    public float CellSize { get; init; } = 0.05f;

    /// <summary>Walkable islands smaller than this area (square metres) are dropped.</summary>
    public float MinRegionArea { get; init; } = 0.02f;

    /// <summary>Throws <see cref="ArgumentException"/> when a value is out of range or not finite.</summary>
    public void Validate()
    {
        Check(AgentRadius >= 0f && float.IsFinite(AgentRadius), nameof(AgentRadius), "must be zero or more");
        Check(AgentHeight > 0f && float.IsFinite(AgentHeight), nameof(AgentHeight), "must be more than zero");
        Check(StepHeight >= 0f && float.IsFinite(StepHeight), nameof(StepHeight), "must be zero or more");
        Check(MaxSlope >= 0f && MaxSlope < 90f, nameof(MaxSlope), "must be in [0, 90)");
        Check(CellSize >= 0.005f && CellSize <= 1f, nameof(CellSize), "must be in [0.005, 1]");
        Check(MinRegionArea >= 0f && float.IsFinite(MinRegionArea), nameof(MinRegionArea), "must be zero or more");
    }

    private static void Check(bool ok, string name, string rule)
    {
        if (!ok)
        {
            throw new ArgumentException($"Navigation build setting {name} {rule}.", name);
        }
    }
}
