namespace RoomBoxer.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress maps to its value's progress.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Sine, slow start.</summary>
    InSine,
    /// <summary>Sine, slow end.</summary>
    OutSine,
    /// <summary>Sine, slow start and end.</summary>
    InOutSine,
    /// <summary>Quadratic, slow start.</summary>
    InQuad,
    /// <summary>Quadratic, slow end (the default of most tweens).</summary>
    OutQuad,
    /// <summary>Quadratic, slow start and end.</summary>
    InOutQuad,
    /// <summary>Cubic, slow start.</summary>
    InCubic,
    /// <summary>Cubic, slow end.</summary>
    OutCubic,
    /// <summary>Cubic, slow start and end.</summary>
    InOutCubic,
    /// <summary>Circular ease-in: 1 − √(1 − t²).</summary>
    InCirc,
    /// <summary>Circular ease-out: √(1 − (t − 1)²).</summary>
    OutCirc,
    /// <summary>Circular, both ends.</summary>
    InOutCirc,
    /// <summary>Elastic, winding up at the start.</summary>
    InElastic,
    /// <summary>Elastic overshoot that settles at the end.</summary>
    OutElastic,
    /// <summary>Elastic at both ends.</summary>
    InOutElastic,
    /// <summary>Backs up before moving.</summary>
    InBack,
    /// <summary>Overshoots and comes back.</summary>
    OutBack,
    /// <summary>Back at both ends.</summary>
    InOutBack,
    /// <summary>Bounces into the end value.</summary>
    OutBounce,
    /// <summary>Bounces out of the start value.</summary>
    InBounce,
    /// <summary>Flash: constant speed.</summary>
    Flash,
    /// <summary>Flash-in: accelerating (quadratic) towards the end value.</summary>
    InFlash,
    /// <summary>Flash-out: decelerating (quadratic) into the end value.</summary>
    OutFlash,
    /// <summary>Flash in and out.</summary>
    InOutFlash,
}
