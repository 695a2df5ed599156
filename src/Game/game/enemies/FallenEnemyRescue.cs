using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Brings back an enemy whose ragdoll has left the room (through the hole of a broken wall, or under the floor):
/// it is put on the free floor nearest to where it fell, a step towards the room's middle, with its bodies back
/// on its animated pose, and it gets up from there as after any knockdown, so the fight goes on.
/// </summary>
/// <remarks>
/// Only enemies in the fight are watched: one thrown by the final blow has left the enemy channel and flies out
/// through its wall as it should, and one waiting for its final blow is held still.
/// </remarks>
public sealed class FallenEnemyRescue : Component
{
    private PlayspaceAnchor? _floor;
    private Vector3[]? _outline;

    /// <summary>The enemy channel: the enemies in the fight.</summary>
    public EnemyTopic? EnemyTopic { get; set; }

    /// <summary>The room channel: its floor and walls draw the room's outline.</summary>
    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>Metres the hips may sink under the floor before the enemy counts as fallen out.</summary>
    public float BelowFloor { get; set; } = 0.5f;

    /// <summary>Metres the hips may stray past the room's outline (a body squeezed against a wall) before they count as out.</summary>
    public float OutlineMargin { get; set; } = 0.4f;

    /// <summary>Metres the rescued enemy is put inwards from the floor's nearest free point, away from the hole it fell through.</summary>
    public float Inwards { get; set; } = 0.75f;

    /// <summary>Enemies brought back so far.</summary>
    public int Rescued { get; private set; }

    /// <summary>True when <paramref name="point"/> lies outside the room: under its floor, or beyond its outline.</summary>
    public bool IsOutOfRoom(Vector3 point)
    {
        var floor = Floor();
        if (floor is null)
        {
            return false;
        }
        if (point.Y < floor.Center.Y - BelowFloor)
        {
            return true;
        }
        var outline = _outline;
        return outline is not null && !Inside(outline, point) && DistanceToOutline(outline, point) > OutlineMargin;
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var list = EnemyTopic?.Enemies;
        if (list is null || Floor() is null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var enemy = list[i];
            if (enemy is null || !enemy.IsActiveAndEnabled || enemy.AboutToDie)
            {
                continue;
            }
            var puppet = enemy.GetComponent<PuppetMaster>();
            if (puppet is null || puppet.Muscles.Count == 0 || !IsOutOfRoom(puppet.Muscles[0].Body.Transform.Position))
            {
                continue;
            }
            Bring(enemy, puppet);
        }
    }

    private void Bring(EnemyHealth enemy, PuppetMaster puppet)
    {
        var hips = puppet.Muscles[0].Body.Transform.Position;
        var floor = _floor!;
        var spot = FreeFloorNear(new Vector3(hips.X, floor.Center.Y, hips.Z), floor);
        var character = enemy.Transform;
        character.Position = spot;
        enemy.GetComponent<NavMeshAgent>()?.Warp(spot);
        // the bones moved with the character; the bodies join them at rest, and the balance gets up from there
        puppet.Teleport();
        Rescued++;
        Log.Info($"[FallenEnemyRescue] {enemy.SceneObject.Name} left the room at {hips}; back on the floor at {character.Position}");
    }

    // the nearest free floor, then a step towards the middle of the room so the enemy does not stand at the hole's edge
    private Vector3 FreeFloorNear(Vector3 point, PlayspaceAnchor floor)
    {
        var navigation = Scene.GetSystem<NavigationSystem>();
        var middle = PlayspaceTopic?.Manager?.PrimaryFloorRegion?.Position ?? floor.Center;
        if (!navigation.SamplePosition(point, 50f, out var edge))
        {
            return navigation.SamplePosition(middle, 2f, out var centre) ? centre.Position : middle;
        }
        var toMiddle = new Vector3(middle.X - edge.Position.X, 0f, middle.Z - edge.Position.Z);
        float length = toMiddle.Length();
        if (length < 1e-4f)
        {
            return edge.Position;
        }
        var inside = edge.Position + toMiddle * (MathF.Min(Inwards, length) / length);
        return navigation.SamplePosition(inside, 1f, out var hit) ? hit.Position : edge.Position;
    }

    // the room's floor and its outline, worked out again only when the room changes
    private PlayspaceAnchor? Floor()
    {
        var floor = PlayspaceTopic?.Floor;
        if (floor is null || floor.IsDestroyed)
        {
            _floor = null;
            _outline = null;
            return null;
        }
        if (!ReferenceEquals(floor, _floor))
        {
            _floor = floor;
            _outline = Outline(floor);
        }
        return floor;
    }

    private Vector3[]? Outline(PlayspaceAnchor floor)
    {
        var walls = PlayspaceTopic!.Walls;
        if (walls.Count < 3)
        {
            return null;
        }
        try
        {
            var points = new PlayspaceShape(walls.ToArray(), floor).PerimeterWorldPoints;
            return points.Count >= 3 ? points.ToArray() : null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // walls that draw no outline leave only the floor's height to go by
            return null;
        }
    }

    private static bool Inside(Vector3[] outline, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < (b.X - a.X) * (p.Z - a.Z) / (b.Z - a.Z) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static float DistanceToOutline(Vector3[] outline, Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = new Vector2(outline[j].X, outline[j].Z);
            var ab = new Vector2(outline[i].X, outline[i].Z) - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }
}
