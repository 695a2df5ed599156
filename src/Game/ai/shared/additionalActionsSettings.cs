using System.Numerics;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>One additional action: a short scripted move such as a dodge, a stun or a taunt.</summary>
public struct additionalActionsSettings
{
    /// <summary>Whether the action may end early when the agent has reached the end of its path.</summary>
    public enum autoEndM
    {
        none = 0,
        oneTry = 1,
        doubleTry = 2,
    }

    public animation animationName;

    /// <summary>Duration; 0 marks an empty slot of a profile.</summary>
    public float time;

    /// <summary>Target offset: x along the agent's right, y along its forward.</summary>
    public Vector2 distanceXZ;
    public bool randomizeXDir;
    public bool randomizeZDir;
    public bool updateDestination;
    public float speed;
    public float sightLooseBlockTime;
    public bool lookAtTarget;
    public autoEndM autoEndMode;

    public additionalActionsSettings(float time)
    {
        animationName = new animation("");
        this.time = time;
        distanceXZ = new Vector2(0f, 2f);
        randomizeXDir = true;
        randomizeZDir = false;
        updateDestination = true;
        speed = 0f;
        sightLooseBlockTime = 0f;
        lookAtTarget = true;
        autoEndMode = autoEndM.oneTry;
    }
}
#pragma warning restore CS8981
