namespace RoomBoxer.Game.Content.Walls;

/// <summary>Where a crack piece sits in a breakable wall: at a corner, along an edge, or inside.</summary>
public enum CrackPieceKind
{
    Corner,
    Border,
    Middle,
}
