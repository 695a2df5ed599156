using System.Collections;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Enemies;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Vfx;

/// <summary>
/// The death dissolve: every slot of the object's renderers takes the alpha material, whose alpha runs from 1 to 0
/// over <see cref="DissolveTime"/> seconds of game time while particles rise from the skin; then the enemy's root
/// (this object's parent) is destroyed.
/// </summary>
public sealed class MaterialDissolver : Component, IPreparedEffects
{
    private Renderer[]? _renderers;
    private ParticleSystem? _endParticles;
    private SceneObject? _endObject;
    private float _percent;
    private float _timer;
    private int _paramId = Shader.PropertyToID("_Alpha");
    private EnemyStats? _stats;
    private ShotPool? _endPool;

    /// <summary>The material put into every slot when dissolving starts.</summary>
    public Material? MaterialWithAlpha { get; set; }

    /// <summary>Mesh the end particles are emitted from.</summary>
    public SkinnedMeshRenderer? SkMeshReference { get; set; }

    /// <summary>Destroy the parent object at the end (the object itself when it has no parent).</summary>
    public bool KillParent { get; set; } = true;

    /// <summary>Seconds of game time the dissolve lasts.</summary>
    public float DissolveTime { get; set; } = 1f;

    /// <summary>Particle effect spawned when dissolving starts; a setup error when missing (the dissolve runs without it).</summary>
    public Template? EndVfx { get; set; }

    /// <summary>The material float property that is driven.</summary>
    public string ParamName
    {
        get => Shader.PropertyName(_paramId)!;
        set => _paramId = Shader.PropertyToID(value);
    }

    /// <summary>Progress: 0 to just above 1.</summary>
    public float Percent => _percent;

    /// <summary>The end effect's particles while the dissolve runs.</summary>
    public ParticleSystem? EndParticles => _endParticles;

    private EnemyStats Stats => _stats ??= Scene.GetSystem<EnemyStats>();

    /// <inheritdoc />
    protected internal override void OnCreated() => _renderers = GetComponentsInChildren<Renderer>().ToArray();

    /// <inheritdoc />
    /// <remarks>A reused object has not begun to dissolve.</remarks>
    protected internal override void OnReused()
    {
        _percent = _timer = 0f;
        _endParticles = null;
        _endObject = null;
    }

    /// <inheritdoc />
    public void PrepareEffects(float materializeSeconds)
    {
        if (EndVfx is not null)
        {
            EffectMaterials.PrepareParticles(_endPool ??= new ShotPool(this), EndVfx, SkMeshReference, DissolveTime);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed() => _endPool?.Clear();

    /// <summary>Starts the dissolve.</summary>
    public Routine StartDissolving()
    {
        if (EndVfx is null)
        {
            // a dying enemy must still go, or the fight would wait for it for ever
            Log.Error($"[MaterialDissolver] {SceneObject.Name}: no end effect; it dissolves without one.");
        }
        else
        {
            _endParticles = EffectMaterials.SpawnParticles(this, _endPool ??= new ShotPool(this), EndVfx, SkMeshReference, DissolveTime, out var spawned);
            _endObject = spawned;
        }
        return StartRoutine(DissolveMaterials());
    }

    private IEnumerator DissolveMaterials()
    {
        _renderers ??= GetComponentsInChildren<Renderer>().ToArray();
        EffectMaterials.FillSlots(_renderers, MaterialWithAlpha);
        while (true)
        {
            if (_percent > 1f || float.IsNaN(_percent))
            {
                End();
                yield break;
            }
            _timer += Time.DeltaTime;
            _percent = _timer / DissolveTime;
            EffectMaterials.SetFloat(_renderers, _paramId, 1f - _percent);
            yield return null;
        }
    }

    private void End()
    {
        Stats.EnemiesDissolved++;
        if (_endObject is not null)
        {
            Destroy(_endObject);
            _endObject = null;
            _endParticles = null;
        }
        if (!KillParent)
        {
            return;
        }
        var parent = Transform.Parent;
        if (parent is null)
        {
            Log.Warning($"[MaterialDissolver] {SceneObject.Name} has no parent to remove; removing the object itself.");
            Destroy(SceneObject);
            return;
        }
        Destroy(parent.SceneObject);
    }
}
