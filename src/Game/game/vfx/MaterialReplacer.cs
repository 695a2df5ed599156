using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Enemies;
using TovikGames.TovikAISystem.Systems.Addons;

namespace RoomBoxer.Game.Vfx;

/// <summary>
/// The materialise effect: from creation every slot of the object's renderers shows the hologram; an effect of
/// <see cref="UpdateValues"/> seconds (real time) runs the build property from 0 to 1, then the object's own
/// materials come back, the done effect is spawned and the body targets are switched on.
/// </summary>
public sealed class MaterialReplacer : Component, IMaterializeEffect, IPreparedEffects
{
    private readonly Dictionary<Renderer, Material?[]> _originalMaterials = new();
    private float _runningTimer;
    private Renderer[]? _children;
    private ParticleSystem? _buildingParticles;
    private SceneObject? _buildingObject;
    private BodyParts? _bodyParts;
    private int _paramId = Shader.PropertyToID("_BUILT");
    // the effects come back when they are gone, so a reused enemy's materialising builds no objects
    private ShotPool? _buildingPool;
    private ShotPool? _donePool;
    private bool _reused;

    /// <summary>The material put into every slot during the effect.</summary>
    public Material? HologramMaterial { get; set; }

    /// <summary>Mesh the building particles are emitted from.</summary>
    public SkinnedMeshRenderer? SkMeshReference { get; set; }

    /// <summary>Particle effect shown while building; optional.</summary>
    public Template? BuildingFxPrefab { get; set; }

    /// <summary>Effect spawned when building ends; a setup error when missing (the effect runs without it).</summary>
    public Template? DoneFxPrefab { get; set; }

    /// <summary>Seconds the done effect and the building particles live after the end.</summary>
    public float DoneFxTimeout { get; set; } = 1f;

    /// <summary>The material float property that is driven.</summary>
    public string ParamName
    {
        get => Shader.PropertyName(_paramId)!;
        set => _paramId = Shader.PropertyToID(value);
    }

    /// <summary>Seconds left of the running effect.</summary>
    public float RunningTimer => _runningTimer;

    /// <summary>The building effect's particles while it runs.</summary>
    public ParticleSystem? BuildingParticles => _buildingParticles;

    /// <summary>The renderers the effect drives, once set up.</summary>
    public IReadOnlyList<Renderer>? Children => _children;

    /// <inheritdoc />
    protected internal override void OnCreated()
    {
        _bodyParts = GetComponent<BodyParts>();
        if (_bodyParts is not null)
        {
            _bodyParts.Enabled = false;
        }
        if (_children is null)
        {
            SetupStuff();
        }
    }

    /// <summary>Starts the materialise effect lasting <paramref name="timer"/> seconds of real time; 0 or less ends at once.</summary>
    public Routine UpdateValues(float timer)
    {
        if (!float.IsFinite(timer))
        {
            Log.Warning($"[MaterialReplacer] {SceneObject.Name}: materialise time {timer} is not a number of seconds; it ends at once.");
            timer = 0f;
        }
        if (_children is null)
        {
            SetupStuff();
        }
        if (DoneFxPrefab is null)
        {
            Log.Error($"[MaterialReplacer] {SceneObject.Name}: no done effect; it materialises without one.");
        }
        if (BuildingFxPrefab is not null && SkMeshReference is not null)
        {
            _buildingParticles = EffectMaterials.SpawnParticles(this, _buildingPool ??= new ShotPool(this), BuildingFxPrefab, SkMeshReference, timer, out var spawned);
            _buildingObject = spawned;
        }
        return StartRoutine(Updating(timer));
    }

    /// <inheritdoc />
    /// <remarks>A reused object shows the hologram again and its body targets wait for the effect, from the same
    /// point of its switching on as at creation (the targets have been switched on for a moment then).</remarks>
    protected internal override void OnReused()
    {
        _runningTimer = 0f;
        _buildingParticles = null;
        _buildingObject = null;
        _reused = true;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        if (!_reused)
        {
            return;
        }
        _reused = false;
        if (_bodyParts is not null)
        {
            _bodyParts.Enabled = false;
        }
        if (_children is not null)
        {
            EffectMaterials.FillSlots(_children, HologramMaterial);
        }
    }

    /// <inheritdoc />
    public void PrepareEffects(float materializeSeconds)
    {
        if (BuildingFxPrefab is not null && SkMeshReference is not null)
        {
            EffectMaterials.PrepareParticles(_buildingPool ??= new ShotPool(this), BuildingFxPrefab, SkMeshReference, materializeSeconds);
        }
        if (DoneFxPrefab is not null)
        {
            (_donePool ??= new ShotPool(this)).Prepare(DoneFxPrefab, static done => done.GetComponentInChildren<ParticleSystem>()?.Reserve());
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        _buildingPool?.Clear();
        _donePool?.Clear();
    }

    private void SetupStuff()
    {
        _children = GetComponentsInChildren<Renderer>().ToArray();
        foreach (var r in _children)
        {
            _originalMaterials[r] = r.SharedMaterials;
        }
        EffectMaterials.FillSlots(_children, HologramMaterial);
    }

    private IEnumerator Updating(float totalTime)
    {
        _runningTimer = totalTime;
        while (_runningTimer > 0f)
        {
            EffectMaterials.SetFloat(_children, _paramId, 1f - _runningTimer / totalTime);
            yield return null;
            // the effect ignores slow motion
            _runningTimer -= Time.FrameUnscaledDeltaTime;
        }

        if (DoneFxPrefab is not null)
        {
            var done = (_donePool ??= new ShotPool(this)).Take(DoneFxPrefab, Transform.Position, Quaternion.Identity);
            Destroy(done, DoneFxTimeout);
        }
        foreach (var r in _children!)
        {
            if (!r.IsDestroyed && _originalMaterials.TryGetValue(r, out var own))
            {
                r.SharedMaterials = own;
            }
        }
        if (_bodyParts is not null && !_bodyParts.IsDestroyed)
        {
            _bodyParts.Enabled = true;
            _bodyParts.SetupBodyHighlights();
        }
        if (_buildingObject is not null)
        {
            Destroy(_buildingObject, DoneFxTimeout);
            _buildingObject = null;
            _buildingParticles = null;
        }
    }
}
