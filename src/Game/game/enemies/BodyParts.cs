using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Enemies;

/// <summary>
/// Beat-synced body targets: on a beat one of the enemy's nine body areas (never the one before) lights up on its
/// materials for four beats, pulsing on each beat; only that area's trigger is armed, the scene's attack marker
/// moves there and, with <see cref="PunchMarkChance"/>, the hit timer counts the beats down on it.
/// </summary>
public sealed class BodyParts : Component, IBeatTopicSubscriber
{
    /// <summary>The nine body areas: three heights times three sides.</summary>
    public enum HitPart
    {
        bellyLeft = 0,
        bellyCenter = 1,
        bellyRight = 2,
        torsoLeft = 3,
        torsoCenter = 4,
        torsoRight = 5,
        headLeft = 6,
        headCenter = 7,
        headRight = 8,
    }

    private static readonly int s_highlight = Shader.PropertyToID("_BodyHighlight");
    private static readonly int s_side = Shader.PropertyToID("_SideMaskChoose");
    private static readonly int s_height = Shader.PropertyToID("_BodyMaskChoose");
    private static readonly int s_beat = Shader.PropertyToID("_Beat");

    private readonly List<Material> _charMat = new();
    private readonly List<Vector3> _partsSide = new();
    private readonly List<Vector4> _partsHeight = new();
    private readonly List<TriggerDispatchEvent?> _activeTrigger = new();
    private Color _tempColor;
    private bool _doingFx;
    private bool _randomsCalculated;
    private bool _halt;
    private float _beatInterval;
    private int _select;
    private int _previous;
    private ParticleSystem? _attackPointMarker;
    private UiHitTimer? _punchCanvas;
    private VfxRefController? _vfxRefController;
    private bool _reportedNoAreas;
    // a highlight and the beat pulses of its materials are made once and started again on every beat
    private readonly TimedRoutine _highlight;
    private readonly List<ValueTween<Color>?> _pulses = new();

    public BodyParts() => _highlight = new TimedRoutine(BeginHighlight, EndHighlight);

    /// <summary>The beat channel.</summary>
    public BeatTopic? BeatTopic { get; set; }

    /// <summary>The registry of the scene's effects controller.</summary>
    public SceneSystemsTopic? SystemsTopic { get; set; }

    /// <summary>Colour of a lit area.</summary>
    public Color HighlightColor { get; set; } = new(1f, 0.85f, 0.1f, 1f);

    /// <summary>The final-blow target.</summary>
    public Collider? FinalBlowTrigger { get; set; }

    /// <summary>Chance that a new highlight gets the hit timer display.</summary>
    public float PunchMarkChance { get; set; } = 0.3f;

    /// <summary>The character's meshes.</summary>
    public List<SkinnedMeshRenderer> BodyMeshes { get; } = new();

    /// <summary>The areas.</summary>
    public List<BodyPartElement> BodyPartsList { get; } = new();

    /// <summary>True from a choosing beat until its highlight ends (set and cleared with <see cref="DoingFx"/>).</summary>
    public bool RandomsCalculated => _randomsCalculated;

    /// <summary>Index of the highlighted area.</summary>
    public int Select => _select;

    /// <summary>True while a highlight runs.</summary>
    public bool DoingFx => _doingFx;

    /// <summary>True once <see cref="FinalCountdown"/> has run: beats change nothing.</summary>
    public bool Halted => _halt;

    /// <summary>The character's own highlight materials, one per mesh.</summary>
    public IReadOnlyList<Material> CharMaterials => _charMat;

    /// <summary>The side mask (x left, y centre, z right) of an area.</summary>
    public static Vector3 SideMask(HitPart part) => ((int)part % 3) switch
    {
        0 => new Vector3(1f, 0f, 0f),
        1 => new Vector3(0f, 1f, 0f),
        _ => new Vector3(0f, 0f, 1f),
    };

    /// <summary>The height mask (y belly, z torso, w head) of an area.</summary>
    public static Vector4 HeightMask(HitPart part) => ((int)part / 3) switch
    {
        0 => new Vector4(0f, 1f, 0f, 0f),
        1 => new Vector4(0f, 0f, 1f, 0f),
        _ => new Vector4(0f, 0f, 0f, 1f),
    };

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        BeatTopic?.Register(this);
        _vfxRefController = SystemsTopic?.GetManager();
        _attackPointMarker = _vfxRefController?.AttackPointMarker?.GetComponent<ParticleSystem>();
        _punchCanvas = _vfxRefController?.PunchCanvas?.GetComponent<UiHitTimer>();
        _punchCanvas?.EnableDisableVisuals(false);
        _charMat.Clear();
        _partsSide.Clear();
        _partsHeight.Clear();
        _activeTrigger.Clear();
        FinalBlowTrigger?.SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected internal override void OnDisabled() => BeatTopic?.Deregister(this);

    /// <inheritdoc />
    /// <remarks>A reused enemy's areas start dark and listening, as a new one's: nothing lit, chosen or halted.</remarks>
    protected internal override void OnReused()
    {
        _doingFx = _randomsCalculated = _halt = false;
        _beatInterval = 0f;
        _select = _previous = 0;
        _reportedNoAreas = false;
        _charMat.Clear();
        _partsSide.Clear();
        _partsHeight.Clear();
        _activeTrigger.Clear();
    }

    /// <summary>Builds the material and mask lists (appended to: a second call before an enable adds copies after the first).</summary>
    public void SetupBodyHighlights()
    {
        foreach (var mesh in BodyMeshes)
        {
            // the renderer's own copy, so that enemies never share highlight state
            var own = mesh.Material;
            if (own is null)
            {
                continue;
            }
            _charMat.Add(own);
            _tempColor = own.GetColor(s_highlight);
        }
        foreach (var element in BodyPartsList)
        {
            _activeTrigger.Add(element.Trigger.GetComponent<TriggerDispatchEvent>());
            element.Trigger.Enabled = false;
            _partsHeight.Add(HeightMask(element.BodyPart));
            _partsSide.Add(SideMask(element.BodyPart));
        }
    }

    /// <inheritdoc />
    public void OnBeatTimer(float bpm)
    {
        if (_halt)
        {
            return;
        }
        if (_doingFx)
        {
            for (int i = 0; i < _charMat.Count; i++)
            {
                Pulse(i);
            }
            return;
        }
        if (!float.IsFinite(bpm) || bpm <= 0f)
        {
            // a beat without a tempo would make a highlight that never ends
            return;
        }
        int areas = Math.Min(BodyPartsList.Count, _activeTrigger.Count);
        if (areas == 0)
        {
            if (!_reportedNoAreas)
            {
                _reportedNoAreas = true;
                Log.Error($"[BodyParts] {SceneObject.Name} has no body areas set up; nothing lights.");
            }
            return;
        }
        _beatInterval = 60f / bpm;
        _previous = _select;
        if (areas == 1)
        {
            _select = 0;
        }
        else
        {
            do
            {
                _select = Rng.Range(0, areas);
            }
            while (_select == _previous);
        }
        StartRoutine(_highlight);

        if (_previous < areas)
        {
            BodyPartsList[_previous].Trigger.Enabled = false;
        }
        var selected = BodyPartsList[_select].Trigger;
        selected.Enabled = true;
        if (_activeTrigger[_select] is { } dispatcher)
        {
            dispatcher.DoneExitOnce = false;
            dispatcher.DoneEnterOnce = false;
        }
        if (_attackPointMarker is not null)
        {
            _attackPointMarker.Transform.Position = selected.Bounds.Center;
            _attackPointMarker.Play();
        }
        if (Rng.Value <= PunchMarkChance && _punchCanvas is not null)
        {
            StartRoutine(_punchCanvas.SetBeatValues(_beatInterval, 4, selected));
        }
        _doingFx = true;
        _randomsCalculated = true;
    }

    private void Pulse(int i)
    {
        var m = _charMat[i];
        while (_pulses.Count <= i)
        {
            _pulses.Add(null);
        }
        var pulse = _pulses[i];
        pulse = pulse is null || !ReferenceEquals(pulse.Target, m)
            ? Tweens.MaterialColor(m, "_BodyHighlight", _tempColor, _beatInterval, Scene)
            : pulse.Restart(_tempColor, _beatInterval);
        pulse.From(HighlightColor);
        _pulses[i] = pulse;
    }

    private void BeginHighlight()
    {
        var side = _partsSide[_select];
        var sideMask = new Vector4(side, 0f);
        var heightMask = _partsHeight[_select];
        foreach (var m in _charMat)
        {
            m.SetColor(s_highlight, HighlightColor);
            m.SetVector(s_side, sideMask);
            m.SetVector(s_height, heightMask);
            m.SetFloat(s_beat, 1f);
        }
        _highlight.Seconds = 4f * _beatInterval;
    }

    private void EndHighlight()
    {
        _doingFx = false;
        _randomsCalculated = false;
    }

    /// <summary>Hides the current highlight and the hit timer after a counted hit; the highlight's four beats run on.</summary>
    public void ResetAreas()
    {
        foreach (var m in _charMat)
        {
            m.SetFloat(s_beat, 0f);
        }
        HideHitTimer();
    }

    /// <summary>Shows the final-blow target instead of the areas and ignores beats from now on.</summary>
    public void FinalCountdown()
    {
        _doingFx = true;
        _randomsCalculated = true;
        FinalBlowTrigger?.SceneObject.SetActive(true);
        HideHitTimer();
        if (_attackPointMarker is not null && FinalBlowTrigger is not null)
        {
            _attackPointMarker.Transform.Position = FinalBlowTrigger.Bounds.Center;
        }
        foreach (var m in _charMat)
        {
            m.SetColor(s_highlight, HighlightColor);
            m.SetVector(s_side, new Vector4(0f, 1f, 0f, 0f));
            m.SetVector(s_height, new Vector4(0f, 1f, 1f, 1f));
            m.SetFloat(s_beat, 1f);
        }
        _halt = true;
    }

    private void HideHitTimer()
    {
        if (_punchCanvas is null || _punchCanvas.IsDestroyed)
        {
            return;
        }
        _punchCanvas.EnableDisableVisuals(false);
        _punchCanvas.StopAllRoutines();
    }
}
