using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>
/// A tuning value of the puppet that is either a constant or a keyed curve of a parameter (for the collision
/// resistance: the impact speed in m/s).
/// </summary>
/// <remarks>Immutable: to change a puppet's value, give it a new weight (a guard raising the resistance
/// keeps the old one and puts it back later).</remarks>
public sealed class Weight
{
    /// <summary>A constant weight.</summary>
    public Weight(float value)
    {
        Mode = WeightMode.Float;
        FloatValue = value;
    }

    /// <summary>A weight that follows <paramref name="curve"/>.</summary>
    public Weight(Curve curve)
    {
        Mode = WeightMode.Curve;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    /// <summary>Constant or curve.</summary>
    public WeightMode Mode { get; }

    /// <summary>The constant value (used in <see cref="WeightMode.Float"/>).</summary>
    public float FloatValue { get; }

    /// <summary>The curve (used in <see cref="WeightMode.Curve"/>).</summary>
    public Curve? Curve { get; }

    /// <summary>The weight at <paramref name="parameter"/> (a constant ignores it).</summary>
    public float GetValue(float parameter) => Mode == WeightMode.Curve && Curve is not null ? Curve.Evaluate(parameter) : FloatValue;

    /// <inheritdoc />
    public override string ToString() => Mode == WeightMode.Float ? FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : "curve";
}
