namespace RoomBoxer.Engine.Mathematics;

/// <summary>Which tangent weights of a <see cref="Keyframe"/> shape its neighbouring segments.</summary>
/// <remarks>An unweighted side behaves as weight 1/3, which is the plain cubic Hermite segment.</remarks>
[Flags]
public enum KeyframeWeightedMode
{
    /// <summary>Neither weight is used.</summary>
    None = 0,

    /// <summary>The in weight shapes the segment arriving at the key.</summary>
    In = 1,

    /// <summary>The out weight shapes the segment leaving the key.</summary>
    Out = 2,

    /// <summary>Both weights are used.</summary>
    Both = In | Out,
}
