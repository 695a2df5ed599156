namespace RoomBoxer.Engine.Rendering;

/// <summary>A rectangle of whole pixels: its lower-left corner and its size.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
