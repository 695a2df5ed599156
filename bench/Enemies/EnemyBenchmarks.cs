using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Scenes;
using RoomBoxer.Game.Scenes.Enemy;

namespace RoomBoxer.Benchmarks.Enemies;

/// <summary>
/// Two boxer enemies from the game's template in front of the player: one fighting on an active ragdoll, one
/// waiting frozen (kinematic, locomotion off). <see cref="EnemyComponents"/> is one 90 Hz frame of the enemy
/// components' own work (locomotion, health, attacks; no animation, IK, ragdoll or physics) on a frame without a
/// beat; <see cref="ChoosingBeat"/> a beat that chooses a new body area; <see cref="WholeFrame"/> a full frame.
/// </summary>
[MemoryDiagnoser]
public class EnemyBenchmarks
{
    private const float Frame = EnemyBenchRoom.Frame;
    private Scene _scene = null!;
    private GameChannels _channels = null!;
    private Component[] _components = Array.Empty<Component>();
    private BodyParts _fighter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = EnemyBenchRoom.Build(out _);
        _channels = new GameChannels();

        var settings = BoxerEnemy.Settings(_channels);
        var template = BoxerEnemy.CreateTemplate(settings);
        var fighter = _scene.Instantiate(template, new Vector3(0f, 0f, 1.2f), RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, 180f, 0f));
        var waiting = _scene.Instantiate(template, new Vector3(2f, 0f, 3f), RoomBoxer.Engine.Mathematics.Rotation.Euler(0f, 180f, 0f));
        var waitingCharacter = waiting.Transform.Find(BoxerEnemy.CharacterName)!.SceneObject;
        var locomotion = waitingCharacter.GetComponent<EnemyNavMeshPuppet>()!;
        waitingCharacter.GetComponent<NavMeshAgent>()!.Enabled = false;
        locomotion.Enabled = false;
        locomotion.DetectorChange(false);
        locomotion.PuppetMasterActive(false);

        var character = fighter.Transform.Find(BoxerEnemy.CharacterName)!.SceneObject;
        _fighter = character.GetComponent<BodyParts>()!;
        _fighter.Enabled = true;
        _fighter.SetupBodyHighlights();
        _components = new[] { character, waitingCharacter }
            .SelectMany(c => new Component?[] { c.GetComponent<EnemyNavMeshPuppet>(), c.GetComponent<EnemyHealth>(), c.GetComponentInChildren<EnemyDetectionTrigger>(true) })
            .Where(c => c is not null && c.IsActiveAndEnabled)
            .Cast<Component>()
            .ToArray();
        _scene.Run(90, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void EnemyComponents()
    {
        foreach (var c in _components)
        {
            c.OnFrame();
        }
    }

    [IterationSetup(Target = nameof(ChoosingBeat))]
    public void WaitForTheHighlightToEnd() => _scene.RunUntil(() => !_fighter.DoingFx, 400, Frame);

    [Benchmark]
    public void ChoosingBeat() => _channels.Beat.CallOnBeatEvent(128f);

    [Benchmark]
    public void WholeFrame() => _scene.Step(Frame);
}
