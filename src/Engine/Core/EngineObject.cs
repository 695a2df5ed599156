namespace RoomBoxer.Engine.Core;

/// <summary>
/// Base of scene objects and components: something that can be destroyed and then compares as absent.
/// </summary>
/// <remarks>
/// A destroyed object is still a live .NET reference, but <c>obj == null</c> is true for it, the way the
/// game code expects of a removed enemy or a collected prop. Pattern matching (<c>is null</c>) bypasses
/// the overloaded operator: use <c>== null</c> or <see cref="IsAlive"/> on engine objects.
/// </remarks>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (immediately or at the end of its frame).</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is a reference to an object that has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Equality that treats destroyed objects as null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a);
        bool bAlive = IsAlive(b);
        if (!aAlive || !bAlive)
        {
            return aAlive == bAlive;
        }
        return ReferenceEquals(a, b);
    }

    /// <summary>Inequality that treats destroyed objects as null.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>An engine object is true while it exists.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <inheritdoc />
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc />
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <inheritdoc />
    public override string ToString() => Name;
}
