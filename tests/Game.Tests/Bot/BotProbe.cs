/*
 * Lets the fight bot play the game scene for 20 simulated seconds and writes its state to the test
 * output for reading. It asserts nothing, so it fails only if something throws.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Bot;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Game;
using Xunit.Abstractions;

namespace RoomBoxer.Game.Tests.Bot;

public class BotProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var scene = new Scene("Game");
        var channels = new GameChannels();
        var game = GameScene.Build(scene, channels);
        var desktop = new DesktopRig();
        var input = new FightBotInput(desktop);
        // The bot's input wraps the desktop rig and takes the device's place as source. The same
        // object goes to the brain, so what the brain decides reaches the game as if it were a
        // player's input.
        scene.GetSystem<XrDevice>().Source = input;
        var brain = scene.CreateObject("Bot").AddComponent(new FightBotBrain { Input = input, Channels = channels, Flow = game.Flow });
        // 90 steps a second for 20 s make 1800 steps; a line is written on every 90th, starting
        // with the first.
        for (int i = 0; i < 90 * 20; i++)
        {
            scene.Step(1f / 90f);
            if (i % 90 == 0)
            {
                var f = game.Flow;
                output.WriteLine($"{i / 90}s hint={f.Guide.Hint} step={f.Intro.Number} head={desktop.HeadPosition} yaw={desktop.Yaw:0} pitch={desktop.Pitch:0} orb={f.Orb.Transform.Position} active={f.Orb.ActiveInHierarchy} look={input.Intent.LookAt} cam={Engine.Rendering.Camera.Main?.Transform.Position} enemies={channels.Enemy.Enemies.Count} waiting={f.Spawner.WaitingEnemy?.SceneObject.Name} intro={f.IntroEnemy?.Name}/{f.IntroEnemy?.ActiveInHierarchy} spawned={f.Spawner.EnemiesSpawned} punches={brain.Punches}");
                foreach (var e in channels.Enemy.Enemies) output.WriteLine($"   {e.SceneObject.Name} {e.Transform.Position} hp={e.Health} enabled={e.IsActiveAndEnabled} fx={e.BodyPartHighlighter?.DoingFx} about={e.AboutToDie}");
            }
        }
    }
}
