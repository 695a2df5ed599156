using System.Numerics;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>One step of an attack.</summary>
public struct attackSequence
{
    public float time;

    /// <summary>An empty list plays the fight idle.</summary>
    public animation animationFiled;
    public bool randomMirrorAnimation;

    /// <summary>Percent chance that the step moves the agent.</summary>
    public float tryChanceM;
    public Vector2 distanceXZ;
    public bool randomizeXDir;
    public bool randomizeZDir;
    public float speed;
    public bool updateDestination;
}
#pragma warning restore CS8981
