using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Music;
using RoomBoxer.Game.Scenes.Player;

namespace RoomBoxer.Game.Scenes;

/// <summary>The parts of the default scene that the app and the tests reach for.</summary>
/// <param name="Rig">The player's tracking rig (head camera and hands).</param>
/// <param name="Playspace">The room model's object (scene manager, loader, processor, console).</param>
/// <param name="Music">The music player.</param>
/// <param name="Flow">The fight flow (gaze intro, gauntlets, spawner), when the scene runs it.</param>
public sealed record DefaultSceneParts(XrRig Rig, SceneObject Playspace, JustBeatsToFx Music, Flow.FightFlowParts? Flow = null)
{
    /// <summary>The player's gauntlets, body and shared feedback objects.</summary>
    public PlayerParts? Player { get; init; }

    /// <summary>The sandbox's hit feedback, while the sandbox props stand in for the fight.</summary>
    public SandboxHitFeedback? HitFeedback { get; init; }
}
