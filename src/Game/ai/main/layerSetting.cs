using RoomBoxer.Engine.Mathematics;

namespace TovikGames.TovikAISystem.Systems.Main;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>A damage multiplier for impacts with objects on the mask's layers.</summary>
public struct layerSetting
{
    public LayerMask layer;
    public float DamageMult;
}
#pragma warning restore CS8981
