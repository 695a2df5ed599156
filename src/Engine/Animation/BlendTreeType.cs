namespace RoomBoxer.Engine.Animation;

/// <summary>How a <see cref="BlendTree"/> weighs its clips.</summary>
public enum BlendTreeType
{
    /// <summary>By one parameter against each clip's threshold, between the two nearest thresholds.</summary>
    Simple1D = 0,

    /// <summary>By two parameters against each clip's 2D position (gradient-band weighting over any layout).</summary>
    FreeformCartesian2D = 1,
}
