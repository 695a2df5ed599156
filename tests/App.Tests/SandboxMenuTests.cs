/*
 * Presses the sandbox menu's laser sweep button in a built world, then steps the scene past the
 * sweep to check that it ends and costs the player health.
 */
using RoomBoxer.App.Sandbox;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Content.Sounds;
using Playspace;

namespace RoomBoxer.App.Tests;

public class SandboxMenuTests
{
    [Fact]
    public void The_menus_laser_sweep_crosses_the_player_and_hurts()
    {
        var room = BuiltInRooms.Load(BuiltInRooms.DefaultName);
        using var world = SandboxWorld.Build(room, BuiltInRooms.DefaultName, BuiltInSounds.FightMusic, "built-in", seed: 1, consolePort: null);
        world.Scene.RunSeconds(1f);
        // Inactive objects are searched too, so a hidden menu still yields its button; Single
        // fails if two share the label.
        var button = world.Menu!.GetComponentsInChildren<UiButton>(includeInactive: true)
            .Single(b => b.GetComponentInChildren<UiText>(includeInactive: true)?.Text == "Laser sweep");
        button.OnClick.Invoke();
        Assert.True(world.LaserSweep!.IsSweeping);
        float before = world.Player!.Body.Health.CurrentHealth;
        world.Scene.RunSeconds(world.LaserSweep.Seconds + 0.2f);
        Assert.False(world.LaserSweep.IsSweeping);
        Assert.True(world.Player.Body.Health.CurrentHealth < before);
    }
}
