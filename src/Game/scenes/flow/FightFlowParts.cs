using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Flow;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>The fight flow's pieces, for the game, the HUD, the statistics and the tests.</summary>
public sealed record FightFlowParts(
    SpawnerLogic Intro,
    HeadTargetting Gaze,
    IntroGuide Guide,
    EnemySpawnSystem Spawner,
    SpawnPointLayout SpawnPoints,
    PlaceOnFloorAtPlayspaceCenter OrbPlacer,
    PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer CeilingPlacer,
    SceneObject Pedestal,
    SceneObject Orb,
    SceneObject Charger,
    SceneObject LightRig,
    SceneObject? IntroEnemy,
    AudioSource Alarm);
