namespace RoomBoxer.Engine.Animation.Ragdoll;

/// <summary>Whether a <see cref="Weight"/> is a constant or a curve.</summary>
public enum WeightMode
{
    /// <summary>The constant <see cref="Weight.FloatValue"/>.</summary>
    Float = 0,

    /// <summary><see cref="Weight.Curve"/> evaluated at a parameter.</summary>
    Curve = 1,
}
