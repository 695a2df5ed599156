namespace RoomBoxer.Engine.Timeline;

/// <summary>What a playable is told about the evaluation that calls it.</summary>
/// <param name="FrameId">The evaluation's number since the director started playing, from 0.</param>
/// <param name="DeltaTime">Seconds the playhead moved since the last evaluation; negative when it was moved backwards.</param>
public readonly record struct FrameData(int FrameId, float DeltaTime);
