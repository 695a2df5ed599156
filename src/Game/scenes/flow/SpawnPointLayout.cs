using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>
/// Lays the spawner's points out on the free floor once the spawner stands at its centre facing the player:
/// behind the centre as the player sees it, on the navigation mesh, at least <see cref="MinPlayerDistance"/> from
/// the player where the floor allows. Point 0, which takes the first spawned enemy, is the one nearest to a metre
/// straight behind the centre.
/// </summary>
/// <remarks>
/// The spawner reads a spawn point's world position as a point in its own space, so the points are kept as root
/// objects whose positions are offsets from the spawner.
/// </remarks>
public sealed class SpawnPointLayout : Component
{
    public const float MinPlayerDistance = 1.5f;
    public const int MaxPoints = 4;
    private const float Margin = 0.35f;
    private const int GridSteps = 9;

    public EnemySpawnSystem? Spawner { get; set; }

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The floor placement that stands the spawner at the centre; the layout follows it.</summary>
    public PlaceOnFloorAtPlayspaceCenter? Placer { get; set; }

    /// <summary>The player's head at the moment of the layout.</summary>
    public Transform? Head { get; set; }

    /// <summary>The world positions of the points laid out last.</summary>
    public List<Vector3> WorldPoints { get; } = new();

    protected internal override void OnCreated()
    {
        if (Placer is not null)
        {
            Placer.OnPlaced += _ => Layout();
        }
    }

    /// <summary>Chooses the points and writes them into the spawner's list.</summary>
    public void Layout()
    {
        var region = PlayspaceTopic?.Manager?.PrimaryFloorRegion;
        if (Spawner is null || region is null)
        {
            return;
        }
        var mesh = PlayspaceTopic!.Manager!.NavMesh;
        var centre = region.Position;
        var player = (Head?.Position ?? centre).XZProject();
        var towardsPlayer = Spawner.Transform.Forward.XZProject().NormalizedOrZero();
        var ideal = centre - towardsPlayer * 1.0f;

        var free = FreeCells(region, mesh);
        // behind the centre and clear of the player; then anywhere clear of the player; then anywhere free
        var chosen = Pick(free.Where(p => Vector3.Dot(p - centre, towardsPlayer) <= 0.05f && FarFrom(player, p)).ToList(), ideal);
        if (chosen.Count < 2)
        {
            chosen = Pick(free.Where(p => FarFrom(player, p)).ToList(), ideal);
        }
        if (chosen.Count < 2)
        {
            chosen = Pick(free, ideal);
        }
        if (chosen.Count == 0)
        {
            chosen.Add(centre);
        }

        WorldPoints.Clear();
        WorldPoints.AddRange(chosen);
        foreach (var point in Spawner.SpawnPoints)
        {
            Destroy(point.SceneObject);
        }
        Spawner.SpawnPoints.Clear();
        for (int i = 0; i < chosen.Count; i++)
        {
            var obj = Scene.CreateObject($"Spawn Point {i}");
            obj.Transform.Position = Spawner.Transform.InverseTransformPoint(chosen[i]);
            Spawner.SpawnPoints.Add(obj.Transform);
        }
    }

    private static bool FarFrom(Vector3 player, Vector3 point) => Vector3.Distance(player, point.XZProject()) >= MinPlayerDistance;

    /// <summary>Points of a grid over the region (less a margin) that stand on the navigation mesh, snapped onto it.</summary>
    private static List<Vector3> FreeCells(Transform region, NavMeshData? mesh)
    {
        var cells = new List<Vector3>();
        var halfX = region.Right * MathF.Max(0f, region.LocalScale.X / 2f - Margin);
        var halfY = region.Up * MathF.Max(0f, region.LocalScale.Y / 2f - Margin);
        for (int i = 0; i < GridSteps; i++)
        {
            for (int j = 0; j < GridSteps; j++)
            {
                float a = i / (GridSteps - 1f) * 2f - 1f, b = j / (GridSteps - 1f) * 2f - 1f;
                var p = region.Position + halfX * a + halfY * b;
                if (mesh is null)
                {
                    cells.Add(p);
                }
                else if (mesh.SamplePosition(p, 0.15f, out var hit))
                {
                    cells.Add(hit.Position);
                }
            }
        }
        return cells;
    }

    /// <summary>The candidate nearest the ideal spot first, then each next the one farthest from those chosen.</summary>
    private static List<Vector3> Pick(List<Vector3> candidates, Vector3 ideal)
    {
        var chosen = new List<Vector3>();
        if (candidates.Count == 0)
        {
            return chosen;
        }
        chosen.Add(candidates.MinBy(p => Vector3.DistanceSquared(p.XZProject(), ideal.XZProject())));
        while (chosen.Count < MaxPoints)
        {
            var next = candidates.MaxBy(p => chosen.Min(c => Vector3.Distance(c, p)));
            if (chosen.Min(c => Vector3.Distance(c, next)) < 0.6f)
            {
                break;
            }
            chosen.Add(next);
        }
        return chosen;
    }
}
