namespace RoomBoxer.Engine.Rendering;

/// <summary>Shades row <paramref name="y"/> of a target: four floats (RGBA) per pixel, left to right.</summary>
public delegate void CpuRowShader(int y, Span<float> row);
