using System.Collections;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The full-view overlay in front of the eyes: a red flash of two beats when the player is hurt, a blue one of ten
/// beats while the shield is raised. While a flash runs, enemy contacts do not hurt.
/// </summary>
/// <remarks>
/// Flash lengths follow the beat channel's tempo; before the first beat (or with a tempo that is not a positive
/// number) they use the music player's fallback tempo, so a flash always ends.
/// </remarks>
public sealed class UiOverlaySwitcher : Component
{
    /// <summary>Seconds the overlay takes to fade out when the shield is dropped.</summary>
    public const float ShieldDropSeconds = 0.3f;

    private static readonly int s_baseColor = Material.BaseColorId;

    private Material? _shieldMaterial;
    private Material? _damageMaterial;
    private MeshRenderer? _uiRenderer;
    private BeatTopic? _beatTopic;
    private PlayerHealth? _playerHealth;
    private Color _activeColor;
    private Color _shieldColor;
    private Color _damageColor;
    private bool _shieldIsOn;
    // the renderer's own copies of the two materials, made once, so a flash allocates nothing
    private Material? _shieldCopy;
    private Material? _damageCopy;
    // one reusable body and fade per kind of flash: a hit or a guard allocates nothing
    private readonly TimedRoutine _flash;
    private readonly TimedRoutine _shieldDrop;
    private ValueTween<Color>? _damageFade;
    private ValueTween<Color>? _shieldFade;
    private ValueTween<Color>? _dropFade;
    private Material? _dropMaterial;
    private Material? _flashShared;
    private Material? _flashCopy;
    private Color _flashColor;

    public UiOverlaySwitcher()
    {
        _flash = new TimedRoutine(BeginFlash, EndFlash);
        _shieldDrop = new TimedRoutine(BeginShieldDrop, EndShieldDrop);
    }

    public Material? ShieldMaterial { get => _shieldMaterial; set => _shieldMaterial = value; }

    public Material? DamageMaterial { get => _damageMaterial; set => _damageMaterial = value; }

    /// <summary>The overlay mesh; its object is shown only during a flash.</summary>
    public MeshRenderer? UiRenderer { get => _uiRenderer; set => _uiRenderer = value; }

    public BeatTopic? BeatTopic { get => _beatTopic; set => _beatTopic = value; }

    /// <summary>True while a shield flash shows.</summary>
    public bool ShieldIsOn => _shieldIsOn;

    /// <summary>The colour the running flash started from.</summary>
    public Color ActiveColor => _activeColor;

    /// <summary>Shield flashes started.</summary>
    public int ShieldFlashes { get; private set; }

    protected internal override void OnCreated()
    {
        if (_uiRenderer is not null)
        {
            _uiRenderer.SceneObject.SetActive(false);
        }
        _shieldColor = _shieldMaterial?.GetColor(s_baseColor) ?? default;
        _damageColor = _damageMaterial?.GetColor(s_baseColor) ?? default;
        _shieldCopy = _shieldMaterial is null ? null : new Material(_shieldMaterial);
        _damageCopy = _damageMaterial is null ? null : new Material(_damageMaterial);
        _playerHealth = GetComponent<PlayerHealth>();
    }

    /// <summary>Seconds of <paramref name="beats"/> beats at the beat channel's tempo.</summary>
    public float BeatsToSeconds(float beats)
    {
        float bpm = _beatTopic?.Bpm ?? 0f;
        if (!float.IsFinite(bpm) || bpm <= 0f)
        {
            bpm = JustBeatsToFx.FallbackBpm;
        }
        return beats * 60f / bpm;
    }

    public void ActivateDamage()
    {
        StopAllRoutines();
        Flash(_damageMaterial, _damageCopy, BeatsToSeconds(2f), _damageColor);
    }

    public void ActivateShield()
    {
        _shieldIsOn = true;
        ShieldFlashes++;
        StopAllRoutines();
        Flash(_shieldMaterial, _shieldCopy, BeatsToSeconds(10f), _shieldColor);
    }

    public void DeactivateShield()
    {
        if (!_shieldIsOn)
        {
            return;
        }
        if (_uiRenderer?.DrawMaterial is { } current)
        {
            Tweens.Complete(current, Scene);
        }
        StopAllRoutines();
        Restart(_shieldDrop);
    }

    private void Restart(IEnumerator routine)
    {
        // an inactive player runs no routines
        if (!IsDestroyed && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(routine);
        }
    }

    private void Flash(Material? shared, Material? copy, float seconds, Color color)
    {
        _flashShared = shared;
        _flashCopy = copy;
        _flashColor = color;
        _flash.Seconds = seconds;
        Restart(_flash);
    }

    private void BeginFlash()
    {
        if (_playerHealth is not null)
        {
            _playerHealth.DoneOnce = true;
        }
        _activeColor = _flashColor;
        var overlay = _uiRenderer;
        var copy = _flashCopy;
        if (overlay is not null && copy is not null)
        {
            Tweens.Kill(copy, scene: Scene);
            overlay.SceneObject.SetActive(true);
            copy.SetColor(s_baseColor, _flashColor);
            overlay.Material = copy;
            ref var fade = ref ReferenceEquals(copy, _damageCopy) ? ref _damageFade : ref _shieldFade;
            fade = fade is null
                ? Tweens.MaterialColor(copy, "_BaseColor", new Color(0f, 0f, 0f, 0f), _flash.Seconds, Scene)
                : fade.Restart(new Color(0f, 0f, 0f, 0f), _flash.Seconds);
            fade.From(_flashColor);
        }
    }

    private void EndFlash()
    {
        _flashShared?.SetColor(s_baseColor, _flashColor);
        _uiRenderer?.SceneObject.SetActive(false);
        if (_playerHealth is not null)
        {
            _playerHealth.DoneOnce = false;
        }
        _shieldIsOn = false;
    }

    private void BeginShieldDrop()
    {
        _shieldDrop.Seconds = ShieldDropSeconds;
        if (_uiRenderer?.DrawMaterial is { } current)
        {
            // the fade's getter and setter belong to one material: another one needs its own
            _dropFade = _dropFade is null || !ReferenceEquals(_dropMaterial, current)
                ? Tweens.MaterialColor(current, "_BaseColor", new Color(0f, 0f, 0f, 0f), ShieldDropSeconds, Scene)
                : _dropFade.Restart(new Color(0f, 0f, 0f, 0f), ShieldDropSeconds);
            _dropMaterial = current;
        }
    }

    private void EndShieldDrop()
    {
        _uiRenderer?.SceneObject.SetActive(false);
        if (_playerHealth is not null)
        {
            _playerHealth.DoneOnce = false;
        }
        _shieldIsOn = false;
    }
}
