namespace RoomBoxer.Engine.Animation;

/// <summary>One test of a transition on a parameter.</summary>
/// <param name="Parameter">Parameter name.</param>
/// <param name="Mode">The test.</param>
/// <param name="Threshold">Value compared against, for the numeric tests.</param>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
