using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Flow;

/// <summary>
/// Marks a gaze target of the game intro, and the parts of a breakable wall piece whose meshes are merged.
/// It has no state and does nothing: its presence is the mark.
/// </summary>
public sealed class GameIntroMarker : Component
{
}
