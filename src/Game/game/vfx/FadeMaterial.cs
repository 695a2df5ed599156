using System.Collections;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Vfx;

/// <summary>
/// A self-contained build-up: each time it is enabled it runs the property from 0 to 1 on the object's own
/// materials over <see cref="TotalTimer"/> seconds of game time, waits a tenth of that, and destroys the object.
/// </summary>
public sealed class FadeMaterial : Component
{
    private Renderer[]? _children;
    private float _runningTimer;
    private int _paramId = Shader.PropertyToID("_BUILT");

    /// <summary>Seconds of game time the build-up lasts.</summary>
    public float TotalTimer { get; set; } = 1f;

    /// <summary>The material float property that is driven.</summary>
    public string ParamName
    {
        get => Shader.PropertyName(_paramId)!;
        set => _paramId = Shader.PropertyToID(value);
    }

    /// <summary>Destroy the object after the build-up.</summary>
    public bool DestroyAfter { get; set; } = true;

    /// <inheritdoc />
    protected internal override void OnCreated() => _children = GetComponentsInChildren<Renderer>().ToArray();

    /// <inheritdoc />
    protected internal override void OnEnabled() => StartRoutine(Updating(TotalTimer));

    private IEnumerator Updating(float totalTime)
    {
        _runningTimer = totalTime;
        while (_runningTimer > 0f)
        {
            EffectMaterials.SetFloat(_children, _paramId, 1f - _runningTimer / totalTime);
            yield return null;
            _runningTimer -= Time.DeltaTime;
        }
        yield return Wait.ForSeconds(TotalTimer * 0.1f);
        if (DestroyAfter)
        {
            Destroy(SceneObject);
        }
    }
}
