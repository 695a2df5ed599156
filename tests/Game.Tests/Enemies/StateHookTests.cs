/*
 * Checks what the boxer's animator states set off as they run: the landing after the entrance
 * jump, the dissolve on death and a sound tied to leaving a state. Spawn builds a boxer from the
 * game's template on a floor inside an EnemyRig and starts it in the state the test names. The
 * sound test goes without the rig and adds a hook to a controller definition of its own. The tests
 * then set triggers or let time pass and look at the components and scene objects; callers of
 * Spawn dispose the rig.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Game.Tests.Enemies;

public class StateHookTests
{
    private const float Frame = EnemyRig.Frame;

    private static readonly AudioClip s_grunt = new("Grunt", new float[4800], 1, 48000);

    private static (EnemyRig Rig, SceneObject Character) Spawn(string entry)
    {
        GameLayers.Define();
        var rig = new EnemyRig();
        GameLayers.ApplyCollisionMatrix(rig.Scene.GetSystem<PhysicsWorld>());
        var floor = rig.Scene.CreateObject("Floor");
        // Half the thickness of 0.1 below zero, so the boxer stands on a surface at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.1f, 8f) });
        var settings = new BoxerEnemySettings { Beat = rig.Beat, Enemies = rig.Enemies, Hits = rig.Hits, Systems = rig.Systems, EntryState = entry, WallThrow = false, LandingGrunt = s_grunt };
        // Turned half round, so that from z = 2 it faces the player's head at z = 0.
        var root = rig.Scene.Instantiate(BoxerEnemy.CreateTemplate(settings), new Vector3(0f, 0f, 2f), RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, 180f, 0f));
        // The template's root is merely the parent; the components the tests ask for sit on the
        // named child.
        return (rig, root.Transform.Find(BoxerEnemy.CharacterName)!.SceneObject);
    }

    [Fact]
    public void The_entrance_jump_lands_with_one_ring_and_a_grunt_and_its_end_releases_the_frozen_enemy()
    {
        var (rig, character) = Spawn(BoxerAnimatorController.JumpLand);
        using var _ = rig;
        var agent = character.GetComponent<NavMeshAgent>()!;
        var locomotion = character.GetComponent<EnemyNavMeshPuppet>()!;
        var puppet = character.GetComponent<PuppetMaster>()!;
        var parts = character.GetComponent<BodyParts>()!;
        // frozen as the spawner leaves a waiting enemy
        agent.Enabled = false;
        // Switched off by hand, so that finding these parts on again later proves that the end of
        // the jump did it.
        locomotion.Enabled = false;
        locomotion.DetectorChange(false);
        locomotion.PuppetMasterActive(false);

        rig.Scene.Run(2, Frame);
        Assert.True(character.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Single(rig.Scene.AllObjects(), o => o.Name == "Landing Ring");
        rig.Scene.RunSeconds(0.5f, Frame);
        // Looked at again half a second later: a hook that fired on every frame would have left
        // more than one ring.
        Assert.Single(rig.Scene.AllObjects(), o => o.Name == "Landing Ring");
        Assert.False(parts.Enabled);

        var animator = character.GetComponent<Animator>()!;
        // Up to 400 frames for the jump to play out and pass into the walking state, whose arrival
        // marks the release.
        Assert.True(rig.Scene.RunUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName(BoxerAnimatorController.GroundedDirectional), 400));
        Assert.True(agent.Enabled && locomotion.Enabled && locomotion.Detector!.ActiveSelf);
        Assert.Equal(PuppetMode.Active, puppet.Mode);
        Assert.True(parts.Enabled);
        Assert.Single(parts.CharMaterials);
        rig.Scene.RunSeconds(1.5f, Frame);
        // The ring has to remove itself, or each landing would leave an object behind.
        Assert.DoesNotContain(rig.Scene.AllObjects(), o => o.Name == "Landing Ring");
    }

    [Fact]
    public void Dying_dissolves_the_enemy_and_removes_its_root_and_ragdoll()
    {
        var (rig, character) = Spawn(BoxerAnimatorController.GroundedDirectional);
        using var _ = rig;
        // Root and ragdoll are fetched while the enemy is alive, as both are needed for the checks
        // after its destruction.
        var root = character.Transform.Parent!.SceneObject;
        var ragdoll = character.GetComponent<PuppetMaster>()!.RagdollRoot!;
        character.GetComponent<Animator>()!.SetTrigger("Die");
        rig.Scene.RunSeconds(0.5f, Frame);
        // Half a second in, the skin is already drawn with the dissolve shader but the object
        // still exists. After 1.7 seconds in total it must be gone.
        Assert.False(root.IsDestroyed);
        Assert.Equal(RoomBoxer.Engine.Rendering.ShaderKind.Dissolve, ShaderKindOfSkin(character));
        rig.Scene.RunSeconds(1.2f, Frame);
        Assert.True(root.IsDestroyed);
        Assert.True(ragdoll.IsDestroyed);
        Assert.Equal(1, rig.Scene.GetSystem<EnemyStats>().EnemiesDissolved);
    }

    [Fact]
    public void A_sound_set_for_the_exit_plays_only_when_the_state_is_left()
    {
        var controller = BoxerAnimatorController.CreateDefinition();
        // The hook goes into the definition before Build is called, so the controller made from it
        // contains the hook.
        controller.FindState(BoxerAnimatorController.PunchJab)!.AddBehaviour(new PlaySoundChar { PlayOnStart = false, SoundFile = s_grunt });
        using var scene = new Scene();
        var boxer = BoxerCharacter.Create(scene, "Enemy1", Vector3.Zero, Quaternion.Identity, controller.Build(), withPuppet: false);
        // With PlayOnAwake off the source is silent from the start, so any sound heard comes from
        // the hook.
        var source = boxer.Root.AddComponent(new AudioSource { PlayOnAwake = false });
        scene.Step(Frame);
        // The choice is set before the trigger, so it is there when the punch picks its state; the
        // wait below confirms that 0 leads to the jab.
        boxer.Animator.SetInteger("Chosen", 0);
        boxer.Animator.SetTrigger("Punch");
        Assert.True(scene.RunUntil(() => boxer.Animator.GetCurrentAnimatorStateInfo(0).IsName(BoxerAnimatorController.PunchJab), 30));
        scene.RunSeconds(0.3f, Frame);
        // 0.3 seconds into the jab there is still no sound, which rules out playing on entry.
        Assert.False(source.IsPlaying);
        Assert.True(scene.RunUntil(() => source.IsPlaying, 90));
        // By the time the sound is heard the animator is back in the walking state, so it was
        // leaving the jab that started it.
        Assert.True(boxer.Animator.GetCurrentAnimatorStateInfo(0).IsName(BoxerAnimatorController.GroundedDirectional));
    }

    /// <summary>
    /// Asks for the material the renderer draws with, which is where the change to the dissolve
    /// shader shows.
    /// </summary>
    private static RoomBoxer.Engine.Rendering.ShaderKind ShaderKindOfSkin(SceneObject character) =>
        character.GetComponent<RoomBoxer.Engine.Rendering.SkinnedMeshRenderer>()!.DrawMaterial!.Kind;
}
