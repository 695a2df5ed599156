/*
 * Tests how an enemy walks to the player over a navigation mesh, when it only turns, and when its
 * agent is switched off. AddFloor supplies the walkable floor and must run before the enemy is
 * added in tests that expect it on the mesh from the start. The tests move the rig's head to move
 * the player, step the scene, and read the agent's destination, the enemy's rotation and the
 * locomotion timer. The last test builds the character by hand, to join the real puppet behaviour
 * to the agent and the aim.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Tests.Enemies;

public class EnemyNavMeshPuppetTests
{
    private const float Frame = EnemyRig.Frame;

    /// <summary>
    /// The box is 0.1 thick and centred at -0.05, so its top lies at height 0, where the enemies
    /// stand. With build false the surface is registered but has no mesh until the test calls
    /// BuildNavMesh.
    /// </summary>
    private static NavMeshSurface AddFloor(EnemyRig rig, bool build = true)
    {
        var surface = rig.Scene.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        var floor = rig.Scene.CreateObject("Floor", surface.Transform);
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.1f, 8f) });
        surface.AddData();
        if (build)
        {
            surface.BuildNavMesh();
        }
        return surface;
    }

    [Fact]
    public void A_far_enemy_walks_up_to_the_stopping_point_and_within_it_only_turns()
    {
        using var rig = new EnemyRig();
        AddFloor(rig);
        var enemy = rig.AddEnemy(at: new Vector3(1.5f, 0f, 3.5f));
        var agent = enemy.Agent!;
        Assert.True(agent.IsOnNavMesh);
        // the head looks along +z, so the stopping point is 1.2 m ahead of it
        Assert.Equal(1.2f, agent.Destination.Z, 1);
        rig.Scene.RunSeconds(6f, Frame);
        var feet = enemy.Object.Transform.Position;
        Assert.True(new Vector2(feet.X, feet.Z - 1.2f).Length() < 0.3f, $"stopped at {feet}");
        // The player stands above the origin, so the negated position of the feet points to the
        // player. A dot product above 0.95 means facing within about 18 degrees.
        var toPlayer = Vector3.Normalize(-feet with { Y = 0f });
        Assert.True(Vector3.Dot(enemy.Object.Transform.Forward, toPlayer) > 0.95f);

        // the player steps back and aside within reach: no new destination, only turning
        rig.Head.Position = new Vector3(0.6f, 1.65f, 0.3f);
        var before = agent.Destination;
        rig.Scene.RunSeconds(3f, Frame);
        Assert.Equal(before, agent.Destination);
        Assert.True(enemy.Locomotion!.Dist <= 1.2f);
        toPlayer = Vector3.Normalize((rig.Head.Position - enemy.Object.Transform.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(enemy.Object.Transform.Forward, toPlayer) > 0.95f);
    }

    [Fact]
    public void Outside_locomotion_the_agent_is_off_the_enemy_holds_still_and_the_timer_runs_on()
    {
        using var rig = new EnemyRig();
        AddFloor(rig);
        var enemy = rig.AddEnemy(at: new Vector3(0f, 0f, 3.5f));
        rig.Scene.Step(Frame);
        // Any state outside locomotion would do; with the animator's speed at zero it cannot play
        // out and return to locomotion during the 3 s.
        enemy.Animator.Play(BoxerAnimatorController.Guard);
        enemy.Animator.Speed = 0f; // hold the guard
        rig.Scene.Step(Frame);
        var rotation = enemy.Object.Transform.Rotation;
        var destination = enemy.Agent!.Destination;
        // The player moves far off, so an enemy still following would show a new rotation and
        // destination.
        rig.Head.Position = new Vector3(2f, 1.65f, -2f);
        rig.Scene.RunSeconds(3f, Frame);
        Assert.False(enemy.Agent.Enabled);
        Assert.False(enemy.Locomotion!.Grounded);
        Assert.Equal(rotation, enemy.Object.Transform.Rotation);
        Assert.Equal(destination, enemy.Agent.Destination);
        Assert.True(enemy.Locomotion.Timer >= 3f);
        // back in locomotion the due update comes at once
        enemy.Animator.Speed = 1f;
        enemy.Animator.Play(BoxerAnimatorController.GroundedDirectional);
        rig.Scene.Run(3, Frame);
        Assert.True(enemy.Agent.Enabled);
        // The timer passed its limit during the guard, so three frames are enough for the
        // destination to follow the player to x = 2.
        Assert.Equal(2f, enemy.Agent.Destination.X, 1);
    }

    /// <summary>
    /// The offset is not divided by the distance: x = -0.5 gives 0.5 although the player is also 1
    /// m away along z. At x = 3 the offset of -3 is clamped to -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(3f, 1f, -1f)]
    public void Turn_is_the_clamped_sideways_offset_of_the_player_zero_straight_ahead_and_behind(float x, float z, float expected)
    {
        using var rig = new EnemyRig();
        AddFloor(rig);
        // the enemy at the origin faces -z, so its right is -x
        var enemy = rig.AddEnemy(at: Vector3.Zero);
        enemy.Locomotion!.AttackDistance = 100f; // no destination: the enemy stays put
        rig.Head.Position = new Vector3(x, 1.65f, z);
        rig.Scene.Step(Frame);
        Assert.Equal(expected, enemy.Animator.GetFloat("Turn"), 3);
    }

    [Fact]
    public void Without_a_mesh_no_destination_is_set_until_there_is_one()
    {
        using var rig = new EnemyRig();
        using var log = Log.Capture();
        var surface = AddFloor(rig, build: false);
        var enemy = rig.AddEnemy(at: new Vector3(0f, 0f, 3.5f));
        rig.Scene.RunSeconds(3f, Frame);
        Assert.False(enemy.Agent!.IsOnNavMesh);
        Assert.False(enemy.Agent.HasPath);
        // While the agent is off the mesh the timer is not reset, so the update stays due and
        // happens within frames of the mesh being built. The small timer checked afterwards shows
        // that it was then reset.
        Assert.True(enemy.Locomotion!.Timer >= 2.9f);
        surface.BuildNavMesh();
        rig.Scene.Run(3, Frame);
        Assert.True(enemy.Agent.IsOnNavMesh);
        Assert.True(enemy.Locomotion.Timer < 0.1f);
        Assert.Equal(1.2f, enemy.Agent.Destination.Z, 1);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_knocked_loose_puppet_switches_agent_and_aim_off_and_getting_up_brings_only_the_aim_back()
    {
        using var rig = new EnemyRig();
        AddFloor(rig);
        var obj = rig.Scene.CreateObject("Enemy1");
        // The object is switched off while its parts are added, so it first becomes active with
        // the agent, puppet and aim all in place.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 0f, 3f);
        var boxer = BoxerCharacter.Build(obj);
        var agent = obj.AddComponent<NavMeshAgent>();
        var puppet = obj.AddComponent(new EnemyNavMeshPuppet { Puppet = boxer.Behaviour, PuppetMaster = boxer.Puppet, AimIK = boxer.Aim });
        obj.SetActive(true);
        rig.Scene.RunSeconds(0.5f, Frame);
        Assert.True(agent.Enabled && boxer.Aim.Enabled);

        boxer.Behaviour!.Unpin();
        // The component reacts to the puppet's state during a frame, so a step is needed after
        // each change before its effect can be checked.
        rig.Scene.Step(Frame);
        Assert.Equal(BehaviourPuppetState.Unpinned, boxer.Behaviour.State);
        Assert.False(agent.Enabled);
        Assert.False(boxer.Aim.Enabled);
        Assert.True(rig.Scene.RunUntil(() => boxer.Behaviour.State == BehaviourPuppetState.GetUp, 900));
        rig.Scene.Step(Frame);
        Assert.True(boxer.Aim.Enabled);
        // Getting up does not switch the agent on again, and the component itself stays enabled to
        // keep watching the puppet.
        Assert.False(agent.Enabled);
        Assert.True(puppet.Enabled);
    }
}
