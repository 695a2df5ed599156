using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Game.Content.Boxer;

namespace RoomBoxer.Benchmarks.Animation;

/// <summary>
/// Ten boxers on a floor, each with animator, aim and look-at solvers and an active ragdoll, walking, punching
/// and dodging. <see cref="AnimationIkAndRagdoll"/> is one 90 Hz frame of animation, IK and the ragdoll's own
/// work (muscles, pins, balance) without the physics step; <see cref="WholeFrame"/> is a full frame with it.
/// </summary>
[MemoryDiagnoser]
public class BoxerAnimationBenchmark
{
    private const float Frame = 1f / 90f;
    private Scene _scene = null!;
    private AnimationSystem _animation = null!;
    private readonly List<BoxerCharacter> _boxers = new();
    private PuppetMaster[] _puppets = Array.Empty<PuppetMaster>();
    private BehaviourPuppet[] _behaviours = Array.Empty<BehaviourPuppet>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Time.FixedDeltaTime = Frame;
        var floor = _scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var controller = BoxerAnimatorController.Create();
        for (int i = 0; i < 10; i++)
        {
            var boxer = BoxerCharacter.Create(_scene, "Enemy" + i, new Vector3((i % 5) * 2f - 4f, 0f, (i / 5) * 3f), Quaternion.Identity, controller);
            boxer.AimTarget.Position = boxer.Root.Transform.Position + new Vector3(0.5f, 1.6f, 2f);
            boxer.Animator.SetFloat("Forward", 0.2f * (i % 5));
            boxer.Animator.SetFloat("Turn", (i % 3) - 1f);
            _boxers.Add(boxer);
        }
        _puppets = _boxers.Select(b => b.Puppet!).ToArray();
        _behaviours = _boxers.Select(b => b.Behaviour!).ToArray();
        _animation = _scene.GetSystem<AnimationSystem>();
        _scene.Run(30, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void AnimationIkAndRagdoll()
    {
        Drive();
        // the physics-step share of the ragdoll: muscles, pins and balance checks
        _scene.Time.InPhysicsStep = true;
        for (int i = 0; i < _puppets.Length; i++)
        {
            _puppets[i].OnPhysicsStep();
            _behaviours[i].OnPhysicsStep();
        }
        _scene.Time.InPhysicsStep = false;
        for (int i = 0; i < _behaviours.Length; i++)
        {
            _behaviours[i].OnFrame();
        }
        // the animation pass: animators, IK, then the puppets reading their targets
        _animation.OnAnimate();
    }

    [Benchmark]
    public void WholeFrame()
    {
        Drive();
        _scene.Step(Frame);
    }

    // every 45 frames one boxer throws a punch and another dodges, so transitions and blends keep changing
    private void Drive()
    {
        _frame++;
        if (_frame % 45 == 0)
        {
            var a = _boxers[_frame / 45 % _boxers.Count].Animator;
            a.SetInteger("Chosen", _frame / 45 % 4);
            a.SetTrigger("Punch");
            var d = _boxers[(_frame / 45 + 3) % _boxers.Count].Animator;
            d.SetInteger("Chosen", _frame / 45 % 3);
            d.SetTrigger("Dodge");
        }
    }
}
