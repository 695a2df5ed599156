using RoomBoxer.Game.Flow;
using RoomBoxer.Game.Scenes.Flow;
using RoomBoxer.Game.Scenes.Walls;

namespace RoomBoxer.Game.Scenes.Game;

/// <summary>The game scene's pieces: the default scene's, the fight flow, the breakable wall and the fight's figures.</summary>
public sealed record GameSceneParts(DefaultSceneParts Scene, FightFlowParts Flow, WallSetup Walls, FightStats Stats);
