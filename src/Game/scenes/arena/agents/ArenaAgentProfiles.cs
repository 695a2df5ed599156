using System.Numerics;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Shared;
using static TovikGames.TovikAISystem.Systems.Main.EnemyBehaviour;

namespace RoomBoxer.Game.Scenes.Arena.Agents;

/// <summary>The tuning of the arena's kinds of agent: brawlers, the ranged shooter and the runaway.</summary>
public static class ArenaAgentProfiles
{
    /// <summary>What every arena agent shares: its masks, its speeds and its animation by speed.</summary>
    private static behaviourProfile Common(LayerMask obstacles, LayerMask ground) => new()
    {
        obstacleMask = obstacles,
        groundMask = ground,
        patrolSpeed = 1.2f,
        chaseSpeed = 3f,
        ZAnimMode = FAnimM.AnimStateFVelMatch,
        onStun = new[] { Action("Stumble", 0.8f, new Vector2(0f, -0.6f), 1.5f) },
    };

    /// <summary>
    /// A brawler on foot: jabs in reach, and while it reloads in its band it may dodge aside or taunt. With
    /// <paramref name="drops"/> it takes off-mesh drops with their own animation; a <paramref name="lookout"/> sees 15 m.
    /// </summary>
    public static behaviourProfile Brawler(LayerMask obstacles, LayerMask ground, wpType route, bool drops = false, bool lookout = false)
    {
        var p = Common(obstacles, ground);
        if (lookout)
        {
            p.sightRange = 15f;
            p.chasingSightRange = 17f;
        }
        p.wayPointMode = route;
        p.randomWaypointRange = 3.5f;
        p.randomWayPointAIAvoidience = 1f;
        p.minMaxOnRandomWayPointWait = new Vector2(1f, 2.5f);
        p.pathDifficultiesMode = drops ? pathDifficultiesSuportM.full : pathDifficultiesSuportM.partial;
        var dodge = Action(new[] { "DodgeL", "DodgeR" }, 0.6f, new Vector2(1.2f, 0f), 3f);
        var taunt = Action(new[] { "Taunt" }, 1.2f, Vector2.Zero, 0f);
        taunt.autoEndMode = additionalActionsSettings.autoEndM.none;
        p.additonalActionsReferences = new[]
        {
            new AARef(actions.fightStand) { additionalAction = dodge, tryChance = 15f },
            new AARef(actions.fightStand) { additionalAction = taunt, tryChance = 8f },
        };
        p.dodges = new[] { new behaviourProfile.defenceSettings { additionalAction = dodge, immuneTime = 0.4f } };
        p.blocks = new[] { new behaviourProfile.defenceSettings { additionalAction = Action("Block", 0.7f, Vector2.Zero, 0f), immuneTime = 0.7f } };
        return p;
    }

    /// <summary>A shooter that keeps its distance: it fires from 4 to 9 m and backs off when the target comes closer than 3.5.</summary>
    public static behaviourProfile Ranged(LayerMask obstacles, LayerMask ground)
    {
        var p = Common(obstacles, ground);
        p.attackDistance = new Vector2(3.5f, 9f);
        p.minMaxDesiredDistance = new Vector2(4f, 8f);
        p.minMaxAttackReloadTime = new Vector2(1.5f, 2.5f);
        p.attacksPerReload = 2;
        p.maxAcceptableAttackAngle = 15f;
        // a gun reaches farther than an eye on foot
        p.sightRange = 13f;
        p.chasingSightRange = 15f;
        return p;
    }

    /// <summary>An agent that runs from whoever it sees and never attacks.</summary>
    public static behaviourProfile Runaway(LayerMask obstacles, LayerMask ground)
    {
        var p = Common(obstacles, ground);
        p.agroMode = agroM.runaway;
        p.chaseSpeed = 3.5f;
        p.stopChaseTimeOffset = 1f;
        p.investigationTime = 0f;
        return p;
    }

    private static additionalActionsSettings Action(string state, float time, Vector2 distance, float speed) => Action(new[] { state }, time, distance, speed);

    private static additionalActionsSettings Action(string[] states, float time, Vector2 distance, float speed) => new(time)
    {
        animationName = new animation(states, 0),
        distanceXZ = distance,
        randomizeXDir = distance.X != 0f,
        updateDestination = false,
        speed = speed,
    };
}
