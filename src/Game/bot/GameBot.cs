using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Game;

namespace RoomBoxer.Game.Bot;

/// <summary>Puts the seeded bot at the controls of a game scene.</summary>
public static class GameBot
{
    /// <summary>Makes the bot the headset's input, playing through <paramref name="desktop"/>; returns its brain.</summary>
    public static FightBotBrain Attach(Scene scene, GameChannels channels, GameSceneParts game, DesktopRig desktop, int seed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var input = new FightBotInput(desktop);
        scene.GetSystem<XrDevice>().Source = input;
        var brain = scene.CreateObject("Bot").AddComponent(new FightBotBrain { Input = input, Channels = channels, Flow = game.Flow });
        brain.Seed(seed);
        return brain;
    }
}
