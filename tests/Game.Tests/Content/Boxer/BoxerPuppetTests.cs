/*
 * Checks that the physics-driven boxer follows its animation. OnFloor sets up a scene with a floor
 * and a boxer, the tests step it, and WorstOffset gives the largest distance between a ragdoll
 * body and the animated target it follows. The limits are in metres and are wider while punching
 * than in guard.
 */
using System.Numerics;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Boxer;

namespace RoomBoxer.Game.Tests.Content.Boxer;

public class BoxerPuppetTests
{
    private const float Frame = 1f / 90f;

    private static (Scene, BoxerCharacter) OnFloor()
    {
        var scene = new Scene();
        scene.Time.FixedDeltaTime = Frame;
        var floor = scene.CreateObject("Floor");
        // The box is 1 m high and centred at -0.5, which puts its top at height 0, where the boxer
        // stands.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        return (scene, BoxerCharacter.Create(scene, "Enemy1", Vector3.Zero, Quaternion.Identity));
    }

    private static float WorstOffset(PuppetMaster puppet) => puppet.Muscles.Max(m => Vector3.Distance(m.Body.Transform.Position, m.Target.Position));

    [Fact]
    public void TheRagdollBoxerGuardsAndPunchesCloseToItsAnimation()
    {
        var (scene, boxer) = OnFloor();
        scene.RunSeconds(1f, Frame);
        Assert.True(WorstOffset(boxer.Puppet!) < 0.08f, $"guard: {WorstOffset(boxer.Puppet!):F3} m");
        float worst = 0f;
        for (int punch = 0; punch < 4; punch++)
        {
            boxer.Animator.SetInteger("Chosen", punch);
            boxer.Animator.SetTrigger("Punch");
            for (int i = 0; i < 90; i++)
            {
                scene.Step(Frame);
                // Kept over all 360 frames, as the lag can peak inside a punch and be gone by its
                // end.
                worst = MathF.Max(worst, WorstOffset(boxer.Puppet!));
            }
        }
        Assert.Equal(BehaviourPuppetState.Puppet, boxer.Behaviour!.State);
        Assert.True(worst < 0.2f, $"punching: {worst:F3} m");
        // the skin rides on the bodies
        Assert.All(boxer.Skin.Parts, p => Assert.StartsWith("Ragdoll ", p.Bone.SceneObject.Name));
    }

    [Fact]
    public void ATemplateBoxerPlacedAtItsSpawnPointTakesItsRagdollAlong()
    {
        var (scene, _) = OnFloor();
        var template = new Template("Boxer Enemy", root => BoxerCharacter.Build(root));
        // The template builds the boxer and the spawn point is given apart from it, so a ragdoll
        // left behind at the origin would show up as an offset of metres.
        var spawned = scene.Instantiate(template, new Vector3(3f, 0f, -2f), RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, 120f, 0f));
        var puppet = spawned.GetComponent<PuppetMaster>()!;
        scene.RunSeconds(1f, Frame);
        Assert.True(WorstOffset(puppet) < 0.08f, $"{WorstOffset(puppet):F3} m");
        Assert.Equal(BehaviourPuppetState.Puppet, spawned.GetComponent<BehaviourPuppet>()!.State);
        scene.Destroy(spawned);
        scene.Step(Frame);
        // The ragdoll is looked up by its own name, because destroying the boxer must take it
        // along.
        Assert.Null(scene.Find("Boxer Enemy Ragdoll"));
    }
}
