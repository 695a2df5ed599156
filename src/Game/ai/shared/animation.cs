using RoomBoxer.Engine.Mathematics;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>An animation choice: one of several animator state names, picked at random each time.</summary>
public struct animation
{
    public string[] fieldNames;
    public int animatorLayer;

    public animation(string fieldName)
        : this(new[] { fieldName }, 0)
    {
    }

    public animation(string fieldName, int layer)
        : this(new[] { fieldName }, layer)
    {
    }

    public animation(string[] fieldNames, int layer)
    {
        this.fieldNames = fieldNames ?? Array.Empty<string>();
        animatorLayer = layer;
    }

    /// <summary>A uniformly random state name of the list.</summary>
    public readonly string getRanFieldName() => fieldNames[Rng.Range(0, fieldNames.Length)];

    /// <summary>False for an empty list: no animation.</summary>
    public readonly bool hasAnimation() => fieldNames is { Length: > 0 };
}
#pragma warning restore CS8981
