using TovikGames.TovikAISystem.Systems.Addons;

namespace TovikGames.TovikAISystem.Systems.Main;

public sealed partial class playerController
{
    // the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
    /// <summary>The movement or action the animation shows.</summary>
    public enum ma
    {
        stand = 0,
        FL = 1,
        FR = 2,
        BL = 3,
        BR = 4,
        walkF = 5,
        runF = 6,
        R = 7,
        L = 8,
        Back = 9,
        Attack = 10,
        block = 11,
        throwing = 12,
    }

    /// <summary>One attack the player can make, and the movements during which it may be chosen.</summary>
    public struct attack
    {
        /// <summary>The animator state.</summary>
        public string name;

        /// <summary>Seconds the attack keeps other actions out.</summary>
        public float time;

        /// <summary>Seconds from the start to the hit test.</summary>
        public float attackDamageOffsetTime;

        public float staminaCost;
        public ShapeDamageDetector? attackZone;
        public ma[]? onAction;
    }

    /// <summary>The animator's state names.</summary>
    public sealed class animationNames
    {
        public string Stand = "Stand";
        public string Walk = "Walk";
        public string Run = "Run";
        public string R = "R";
        public string L = "L";
        public string FL = "FL";
        public string FR = "FR";
        public string BL = "BL";
        public string BR = "BR";
        public string Back = "Back";
        public string Block = "Block";
        public string throwing = "Throw";
        public string DodgeF = "DodgeF";
        public string DodgeL = "DodgeL";
        public string DodgeR = "DodgeR";
        public string DodgeB = "DodgeB";
        public attack[] Attacks = System.Array.Empty<attack>();
    }
#pragma warning restore CS8981
}
