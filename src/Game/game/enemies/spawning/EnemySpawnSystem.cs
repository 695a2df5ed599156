using System.Collections;
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Animation.Ragdoll;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Keeps the fight going: which kind of enemy comes next (from the looping fight sequences), where it enters, when
/// it is created and when it is released. The next enemy is created while the current one still fights (below a
/// third of its health) and waits, held and materializing, until the current one is gone.
/// </summary>
/// <remarks>
/// <para>Learns about enemies only through the enemy channel. The intro enemy ("Enemy0") starts the chain: its
/// departure rebuilds the navigation mesh and creates the first spawned enemy at spawn point 0, released 3 s later.</para>
/// <para>Only an enemy that waits for release is remembered, and it is forgotten when released or gone, so a release
/// never wakes a departing enemy. When an enemy leaves with nobody left fighting or waiting (it gave up, or never fell
/// below the threshold), the next one is created at once and released after its materialize time: the fight never
/// stops for want of an enemy.</para>
/// </remarks>
public sealed class EnemySpawnSystem : Component, IEnemyTopicSubscriber
{
    public const string IntroEnemyName = "Enemy0";

    /// <summary>Seconds (game time) between the intro enemy's departure and the release of the first spawned one.</summary>
    public const float IntroReleaseDelay = 3f;

    private readonly List<EnemyHealth> _enemies = new();
    private readonly List<bool> _enemiesDying = new();
    private readonly List<(EnemyHealth Enemy, EnemyHold Hold)> _waiting = new();
    private readonly HashSet<FightSequence> _warnedSequences = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EnemyType.AttackType> _warnedTypes = new();
    private Transform? _previousSpawnPoint;
    private int _activeSequence;
    private float _runningTimer;
    private EnemyType.AttackType _nextEnemyType = EnemyType.AttackType.boxing;
    // per template, the enemies waiting switched off for a spawn (Used: it fought before and is reused, else it is
    // switched on as built), and the recycler that hands a gone one back
    private readonly Dictionary<Template, Stack<(SceneObject Enemy, bool Used)>> _spares = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Template, Action<SceneObject>> _putBack = new(ReferenceEqualityComparer.Instance);

    public EnemyTopic? EnemyTopic { get; set; }

    /// <summary>Health fraction below which the next enemy is created.</summary>
    public float ThresholdToSpawnNext { get; set; } = 0.33f;

    /// <summary>Seconds of the materialize effect of a waiting enemy.</summary>
    public float MaterializeTime { get; set; } = 1.3f;

    /// <summary>The surface whose navigation mesh is rebuilt when the intro enemy leaves.</summary>
    public NavMeshSurface? NavMeshParent { get; set; }

    /// <summary>Candidate spawn positions, read as points in this spawner's space; index 0 takes the first spawned enemy.</summary>
    public List<Transform> SpawnPoints { get; } = new();

    public List<FightSequence> FightSequences { get; } = new();

    public List<EnemyType> EnemyPool { get; } = new();

    /// <summary>The player's head, which spawned enemies face; the main camera when null.</summary>
    public Transform? Head { get; set; }

    /// <summary>Enemies this spawner knows, in order of arrival.</summary>
    public IReadOnlyList<EnemyHealth> Enemies => _enemies;

    /// <summary>True for an enemy whose successor has been created.</summary>
    public bool IsDying(EnemyHealth enemy) => _enemies.IndexOf(enemy) is int i and >= 0 && _enemiesDying[i];

    /// <summary>The enemy waiting longest for release, or null.</summary>
    public EnemyHealth? WaitingEnemy => _waiting.Count > 0 ? _waiting[0].Enemy : null;

    public int ActiveSequence => _activeSequence;

    public float RunningTimer => _runningTimer;

    /// <summary>Type of the template chosen last.</summary>
    public EnemyType.AttackType NextEnemyType => _nextEnemyType;

    public int EnemiesSpawned { get; private set; }

    /// <summary>
    /// Enemies of each template kept for reuse; 0 (the default) builds each enemy at its spawn and destroys it when
    /// it is gone. Above 0, a gone enemy (its root destroyed: it dissolved) is switched off and kept, up to this many
    /// of a template, and a spawn takes a kept one (reset to start as a new one) before it builds one, so the fight
    /// builds no enemies once <see cref="FillPool"/> has made what it needs.
    /// </summary>
    public int PoolSize { get; set; }

    /// <summary>Enemies of <paramref name="template"/> waiting switched off for a spawn.</summary>
    public int SpareCount(Template template) => _spares.TryGetValue(template, out var spares) ? spares.Count : 0;

    protected internal override void OnEnabled() => EnemyTopic?.Register(this);

    protected internal override void OnDisabled() => EnemyTopic?.Deregister(this);

    protected internal override void OnFrame() => AdvanceSequenceClock(Time.UnscaledDeltaTime);

    /// <summary>The sequence clock: real time, untouched by slow motion and by spawning.</summary>
    internal void AdvanceSequenceClock(float unscaledSeconds)
    {
        int active = ValidSequenceFrom(_activeSequence);
        if (active < 0)
        {
            return;
        }
        _activeSequence = active;
        _runningTimer += unscaledSeconds;
        if (_runningTimer >= FightSequences[active].SequenceTimeLength)
        {
            _activeSequence = ValidSequenceFrom((active + 1) % FightSequences.Count);
            _runningTimer = 0f;
        }
    }

    /// <summary>Creates the next enemy, at spawn point 0 when <paramref name="forceCenterPos"/>; null when none could be made.</summary>
    public SceneObject? SpawnNextEnemy(bool forceCenterPos)
    {
        if (SpawnPoints.Count == 0)
        {
            Log.Error("[EnemySpawnSystem] No spawn points. No enemy spawned.");
            return null;
        }
        if (EnemyPool.Count == 0)
        {
            Log.Error("[EnemySpawnSystem] The enemy pool is empty. No enemy spawned.");
            return null;
        }
        var point = SpawnPoints[forceCenterPos ? 0 : ChooseSpawnPoint()];
        _previousSpawnPoint = point;
        var template = ChooseNextEnemy();
        var position = Transform.TransformPoint(point.Position);
        var rotation = FacingHead(position);
        var instance = TakeSpare(template, position, rotation) ?? Kept(template, Instantiate(template, position, rotation));
        EnemiesSpawned++;
        return instance;
    }

    /// <summary>
    /// Builds, switched off, what the fight sequences can need at once: <see cref="PoolSize"/> enemies of each template
    /// whose type a sequence asks for (of every template when a sequence's type is missing from the pool, since any is
    /// taken then), less those already kept. Call it while the scene is built, so the builds fall before the fight.
    /// </summary>
    /// <returns>Enemies built.</returns>
    public int FillPool()
    {
        int built = 0;
        foreach (var entry in EnemyPool)
        {
            var template = entry?.Prefab;
            if (template is null || !Needed(entry!.Type))
            {
                continue;
            }
            try
            {
                for (int count = SpareCount(template); count < PoolSize; count++)
                {
                    // built where a spawn would build it and switched off before anything in it is created
                    var enemy = Kept(template, Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, s_switchOff));
                    EnemyWarmUp.Warm(enemy, MaterializeTime);
                    Spares(template).Push((enemy, true));
                    built++;
                }
            }
            catch (Exception e)
            {
                // told here; a spawn of this template builds it then, as without a pool
                Log.Exception(e);
            }
        }
        return built;
    }

    private bool Needed(EnemyType.AttackType type)
    {
        bool any = false;
        foreach (var sequence in FightSequences)
        {
            bool served = false;
            foreach (var entry in EnemyPool)
            {
                served |= entry?.Type == sequence?.EnemyType;
            }
            if (!served || sequence?.EnemyType == type)
            {
                return true;
            }
            any = true;
        }
        return !any;
    }

    // a ragdoll stands in a hierarchy of its own, live from the build on: left on, it would fall and tumble where
    // it was built while the enemy waits; its puppet master switches it on with the enemy
    private static readonly Action<SceneObject> s_switchOff = static root =>
    {
        root.SetActive(false);
        foreach (var puppet in root.GetComponentsInChildren<PuppetMaster>(true))
        {
            puppet.RagdollRoot?.SetActive(false);
        }
    };

    /// <summary>A kept enemy of <paramref name="template"/> placed and switched on, or null when none waits.</summary>
    private SceneObject? TakeSpare(Template template, Vector3 position, Quaternion rotation)
    {
        if (!_spares.TryGetValue(template, out var spares))
        {
            return null;
        }
        while (spares.TryPop(out var spare))
        {
            var (enemy, used) = spare;
            if (enemy.IsDestroyed || enemy.ActiveSelf)
            {
                continue;
            }
            if (used)
            {
                // placed, told it is reused (it starts as a new one) and switched on, with its ragdoll
                Scene.Reuse(enemy, position, rotation);
            }
            else
            {
                // its parts are created and enabled here, at the spawn pose, as in a fresh instance
                enemy.Transform.SetPositionAndRotation(position, rotation);
                enemy.SetActive(true);
            }
            return enemy;
        }
        return null;
    }

    /// <summary>Gives <paramref name="enemy"/> the recycler of its template when enemies are kept.</summary>
    private SceneObject Kept(Template template, SceneObject enemy)
    {
        if (PoolSize > 0)
        {
            if (!_putBack.TryGetValue(template, out var putBack))
            {
                putBack = gone => PutBack(template, gone);
                _putBack[template] = putBack;
            }
            enemy.Recycler = putBack;
        }
        return enemy;
    }

    private Stack<(SceneObject Enemy, bool Used)> Spares(Template template)
    {
        if (!_spares.TryGetValue(template, out var spares))
        {
            spares = new Stack<(SceneObject, bool)>(Math.Max(PoolSize, 1));
            _spares[template] = spares;
        }
        return spares;
    }

    // a gone enemy (switched off by the scene) waits for the next spawn of its template, unless enough wait already
    private void PutBack(Template template, SceneObject enemy)
    {
        if (IsDestroyed || Scene.IsQuitting || SpareCount(template) >= PoolSize)
        {
            enemy.Recycler = null;
            enemy.Scene.Destroy(enemy);
            return;
        }
        Spares(template).Push((enemy, true));
    }

    public void OnEnemySpawned(EnemyHealth enemy)
    {
        if (enemy is null || _enemies.Contains(enemy))
        {
            return;
        }
        _enemies.Add(enemy);
        _enemiesDying.Add(false);
        if (_nextEnemyType != EnemyType.AttackType.boxing)
        {
            return;
        }
        _waiting.Add((enemy, EnemyHold.Freeze(enemy.SceneObject)));
        enemy.SceneObject.GetComponentInChildren<IMaterializeEffect>(true)?.UpdateValues(MaterializeTime);
    }

    public void OnUpdateHealth(EnemyHealth enemy, float amount)
    {
        int index = _enemies.IndexOf(enemy);
        if (index < 0 || !(amount < ThresholdToSpawnNext) || _enemiesDying[index] || IsIntroEnemy(enemy))
        {
            return;
        }
        // marked first: a successor's own arrival must not find this enemy still without one
        _enemiesDying[index] = true;
        SpawnNextEnemy(false);
    }

    public void OnEnemyDestroyed(EnemyHealth enemy)
    {
        int index = _enemies.IndexOf(enemy);
        // the scene tearing down takes every enemy away: nobody comes next
        if (index < 0 || Scene.IsQuitting)
        {
            return;
        }
        Forget(enemy);
        if (IsIntroEnemy(enemy))
        {
            // the room is known by now: enemies walk on the rebuilt mesh
            NavMeshParent?.AddData();
            NavMeshParent?.BuildNavMesh();
            _enemiesDying[index] = true;
            SpawnNextEnemy(true);
            if (IsActiveAndEnabled)
            {
                StartRoutine(DelayActivation(enemy));
            }
            return;
        }
        RemoveAt(index);
        if (_waiting.Count > 0)
        {
            ActivateNextEnemy();
        }
        else if (_enemies.Count == 0 && SpawnNextEnemy(false) is not null && _waiting.Count > 0 && IsActiveAndEnabled)
        {
            StartRoutine(ReleaseAfterMaterializing());
        }
    }

    /// <summary>Releases the enemy waiting longest; nothing when none waits.</summary>
    public void ActivateNextEnemy()
    {
        while (_waiting.Count > 0)
        {
            var (enemy, hold) = _waiting[0];
            _waiting.RemoveAt(0);
            if (!enemy.IsDestroyed)
            {
                hold.Release();
                return;
            }
        }
    }

    private IEnumerator DelayActivation(EnemyHealth enemy)
    {
        yield return Wait.ForSeconds(IntroReleaseDelay);
        int index = _enemies.IndexOf(enemy);
        if (index >= 0)
        {
            RemoveAt(index);
        }
        ActivateNextEnemy();
    }

    private IEnumerator ReleaseAfterMaterializing()
    {
        // the materialize effect runs in real time
        yield return Wait.ForRealSeconds(MaterializeTime);
        ActivateNextEnemy();
    }

    private Template ChooseNextEnemy()
    {
        int active = ValidSequenceFrom(_activeSequence);
        int matches = 0;
        if (active >= 0)
        {
            var wanted = FightSequences[active].EnemyType;
            foreach (var entry in EnemyPool)
            {
                matches += entry.Type == wanted ? 1 : 0;
            }
            if (matches == 0 && _warnedTypes.Add(wanted))
            {
                Log.Error($"[EnemySpawnSystem] No enemy of type {wanted} in the pool; taking any.");
            }
        }
        EnemyType chosen;
        if (matches == 0)
        {
            chosen = EnemyPool[Rng.Range(0, EnemyPool.Count)];
        }
        else
        {
            var wanted = FightSequences[active].EnemyType;
            int pick = Rng.Range(0, matches);
            chosen = EnemyPool.First(e => e.Type == wanted && pick-- == 0);
        }
        _nextEnemyType = chosen.Type;
        return chosen.Prefab;
    }

    private int ChooseSpawnPoint()
    {
        int candidates = 0;
        foreach (var point in SpawnPoints)
        {
            candidates += point == _previousSpawnPoint ? 0 : 1;
        }
        // a single point (or only the last one) is reused
        if (candidates == 0)
        {
            return 0;
        }
        int pick = Rng.Range(0, candidates);
        for (int i = 0; i < SpawnPoints.Count; i++)
        {
            if (SpawnPoints[i] != _previousSpawnPoint && pick-- == 0)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>Upright, turned towards the head's spot on the floor: a waiting enemy does not lean back to look up.</summary>
    private Quaternion FacingHead(Vector3 position)
    {
        var head = Head ?? Camera.Main?.Transform;
        if (head is null || !PlacementPose.IsFinite(head.Position))
        {
            return Transform.Rotation;
        }
        return Rotation.LookRotation((head.Position - position).XZProject(), Vector3.UnitY);
    }

    /// <summary>The first sequence at or after <paramref name="from"/> (cyclically) with a usable length, or −1.</summary>
    private int ValidSequenceFrom(int from)
    {
        int count = FightSequences.Count;
        for (int step = 0; step < count; step++)
        {
            int i = (from + step) % count;
            var sequence = FightSequences[i];
            if (sequence is not null && float.IsFinite(sequence.SequenceTimeLength) && sequence.SequenceTimeLength > 0f)
            {
                return i;
            }
            if (_warnedSequences.Add(sequence!))
            {
                Log.Warning($"[EnemySpawnSystem] Fight sequence {i} lasts {sequence?.SequenceTimeLength} s; skipped.");
            }
        }
        return -1;
    }

    /// <summary>The intro enemy is named on its root; its health may sit on a child.</summary>
    private static bool IsIntroEnemy(EnemyHealth enemy)
        => enemy.SceneObject.Name == IntroEnemyName || enemy.Transform.Root.SceneObject.Name == IntroEnemyName;

    private void Forget(EnemyHealth enemy)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            if (_waiting[i].Enemy == enemy)
            {
                _waiting.RemoveAt(i);
            }
        }
    }

    private void RemoveAt(int index)
    {
        _enemies.RemoveAt(index);
        _enemiesDying.RemoveAt(index);
    }
}
