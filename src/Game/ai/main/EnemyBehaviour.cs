using System.Numerics;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Systems.Addons;

namespace TovikGames.TovikAISystem.Systems.Main;

/// <summary>
/// The agent's state machine. This part holds the types the rest of the package names; the agent's behaviour
/// lives in the other parts of the class.
/// </summary>
public sealed partial class EnemyBehaviour : Component
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>The agent's state.</summary>
    public enum actions
    {
        patrolStand = 0,
        patroling = 1,
        patrolInvestigationMove = 2,
        patrolInvestigationStand = 3,
        AlertCheck = 4,
        AlertLook = 5,
        fightStand = 6,
        chase = 7,
        backOff = 8,
        preperingAttack = 9,
        attack = 10,
        additionalAction = 11,
        untracked = 12,
    }

    /// <summary>The agent's kind of locomotion, which selects its animation.</summary>
    public enum movementAction
    {
        forward = 0,
        backwards = 1,
        walkR = 2,
        walkL = 3,
        standing = 4,
        attack = 5,
        crouch = 6,
        untracked = 7,
    }
#pragma warning restore CS8981

    /// <summary>One attack the agent can choose.</summary>
    public struct EnemyAttacks
    {
        /// <summary>Selection weight: the smallest random key in [-1, weight] wins.</summary>
        public float weight;
        public ShapeDamageDetector? attackZone;
        public bulletShooter? shooter;
        public attackProfile? profile;
        public BoundEvent? onAttack;
    }

    /// <summary>A patrol point and how long to stand at it (0: walk on at once).</summary>
    public sealed class WayPoint
    {
        public Vector3 point;
        public float atPointTime;

        public WayPoint(Vector3 point, float atPointTime)
        {
            this.point = point;
            this.atPointTime = atPointTime;
        }
    }
}
