namespace RoomBoxer.Engine.Audio.Tempo;

/// <summary>An unrounded tempo (null for none) with the comb's normalised strength at that tempo.</summary>
internal readonly record struct TempoEstimate(double? Bpm, float Confidence);
