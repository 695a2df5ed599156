using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>The arena player's parts that the scene, the bot, the hosts and tests look at.</summary>
public sealed record ArenaPlayerParts(
    playerController Controller,
    CharacterController Capsule,
    ArenaPlayerGuard Guard,
    ArenaPlayerLife Life,
    Camera Camera,
    UiSlider HealthBar,
    UiSlider StaminaBar,
    TransformDangerCollector Hands);
