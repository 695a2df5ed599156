using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Channels;

namespace RoomBoxer.Game.Player;

/// <summary>
/// The scene's one hit timer: rings on a lit body area that count down to the best moment to hit. A sequence of
/// <c>fx</c> beats stays hidden, shows the shrinking rings for a beat, and in its last beat shows the final mark
/// and doubles every hit on the hit channel.
/// </summary>
/// <remarks>
/// A sequence runs as a routine of whoever starts it. One that is stopped or loses its owner still puts the
/// multiplier back to 1 and hides the display, so no later hit of the game counts double.
/// </remarks>
public sealed class UiHitTimer : Component
{
    /// <summary>Scale of the rotating ring when a sequence starts.</summary>
    public const float RotatingStartScale = 1.35f;

    private HitDetectionTopic? _hitTopic;
    private Transform? _timerMark;
    private Transform? _finalMark;
    private Transform? _rotatingMark;
    private Transform? _fixedMark;
    private Color _basicColor = new(1f, 1f, 1f, 0.55f);
    private Color _beatColor = new(1f, 0.85f, 0.2f, 0.95f);
    private UiImage? _timerImage;
    private UiImage? _finalImage;
    // the display is one for the scene: its tweens are made once and restarted by every sequence
    private ValueTween<Vector3>? _rotatingShrink;
    private ValueTween<Vector3>? _timerShrink;
    private ValueTween<Color>? _timerFade;
    private ValueTween<Color>? _finalFade;
    private Sequence? _sequence;

    public HitDetectionTopic? HitTopic { get => _hitTopic; set => _hitTopic = value; }

    public Transform? TimerMark { get => _timerMark; set => _timerMark = value; }

    public Transform? FinalMark { get => _finalMark; set => _finalMark = value; }

    public Transform? RotatingMark { get => _rotatingMark; set => _rotatingMark = value; }

    public Transform? FixedMark { get => _fixedMark; set => _fixedMark = value; }

    /// <summary>Resting colour of the rings.</summary>
    public Color BasicColor { get => _basicColor; set => _basicColor = value; }

    /// <summary>Flash colour on a beat.</summary>
    public Color BeatColor { get => _beatColor; set => _beatColor = value; }

    /// <summary>True while the rings are shown.</summary>
    public bool Visible { get; private set; }

    /// <summary>True while a sequence is in its final, double-intensity beat.</summary>
    public bool InFinalWindow { get; private set; }

    protected internal override void OnCreated()
    {
        if (_timerMark is null || _finalMark is null || _rotatingMark is null || _fixedMark is null)
        {
            Log.Error("UI HIT TIMER REFERENCES ERROR");
        }
        _timerImage = _timerMark?.SceneObject.GetComponentInChildren<UiImage>(includeInactive: true);
        _finalImage = _fixedMark?.SceneObject.GetComponentInChildren<UiImage>(includeInactive: true);
    }

    /// <summary>Shows or hides the rings; the final mark is always hidden.</summary>
    public void EnableDisableVisuals(bool what)
    {
        Visible = what;
        SetActive(_timerMark, what);
        SetActive(_rotatingMark, what);
        SetActive(_fixedMark, what);
        SetActive(_finalMark, false);
    }

    /// <summary>
    /// One sequence of <paramref name="fx"/> beats of <paramref name="beat"/> seconds on <paramref name="col"/>, as a
    /// routine for the caller to start and own.
    /// </summary>
    /// <remarks>
    /// <para>A beat that is not a positive number, or fewer than two beats, never waits a negative time; the multiplier still goes back to 1 at the end.</para>
    /// <para>The display is one, and so is its sequence: the same body is handed out each time and started afresh, so a
    /// sequence allocates nothing. Starting it while one runs ends that one first, as a stop would.</para>
    /// </remarks>
    public IEnumerator SetBeatValues(float beat, int fx, Collider? col)
    {
        _sequence ??= new Sequence(this);
        _sequence.Ask(beat, fx, col);
        return _sequence;
    }

    /// <summary>The steps of a sequence: hidden until the last two beats, the rings for one, the final mark for the last.</summary>
    private sealed class Sequence : ReusableRoutine
    {
        private readonly UiHitTimer _timer;
        private float _askedBeat;
        private int _askedFx;
        private Collider? _askedCol;
        private float _beat;
        private int _step;

        public Sequence(UiHitTimer timer) => _timer = timer;

        public void Ask(float beat, int fx, Collider? col)
        {
            _askedBeat = beat;
            _askedFx = fx;
            _askedCol = col;
        }

        protected override void Rewind()
        {
            // what was asked is taken at the start: asking again while one runs changes only the next one
            _beat = float.IsFinite(_askedBeat) && _askedBeat > 0f ? _askedBeat : 0f;
            _step = 0;
        }

        protected override bool Next()
        {
            var t = _timer;
            float b = _beat;
            switch (_step++)
            {
                case 0:
                    float waiting = b * Math.Max(0, _askedFx - 2);
                    if (_askedCol is { } col && !col.IsDestroyed)
                    {
                        t.Transform.Position = col.Bounds.Center;
                        t.FacePlayer(col);
                    }
                    _askedCol = null;
                    SetScale(t._rotatingMark, RotatingStartScale);
                    SetScale(t._timerMark, 1f);
                    if (waiting > 0f)
                    {
                        return WaitSeconds(waiting);
                    }
                    // two beats or fewer: the rings show at once
                    goto case 1;
                case 1:
                    _step = 2;
                    t.EnableDisableVisuals(true);
                    t.Shrink(ref t._rotatingShrink, t._rotatingMark, 0.3f, 2f * b);
                    t.Shrink(ref t._timerShrink, t._timerMark, 0.25f, b);
                    t.TweenColor(ref t._timerFade, t._timerImage, b);
                    return WaitSeconds(b);
                case 2:
                    SetActive(t._finalMark, true);
                    t.InFinalWindow = true;
                    if (t._hitTopic is not null)
                    {
                        t._hitTopic.Multiplier = 2f;
                    }
                    t.TweenColor(ref t._finalFade, t._finalImage, b);
                    return WaitSeconds(b);
                default:
                    End();
                    return false;
            }
        }

        // also when the sequence is stopped or its owner goes away in the final window
        protected override void Stopped() => End();

        private void End()
        {
            var t = _timer;
            t.InFinalWindow = false;
            if (t._hitTopic is not null)
            {
                t._hitTopic.Multiplier = 1f;
            }
            if (!t.IsDestroyed)
            {
                t.EnableDisableVisuals(false);
            }
        }
    }

    /// <summary>
    /// The display is read from where the player stands: turned to the eye, and brought out to the face of the
    /// area's bounds on the eye's side, so the body it marks does not hide it.
    /// </summary>
    private void FacePlayer(Collider col)
    {
        var eye = Camera.Main?.Transform.Position;
        if (eye is not { } e || Vector3.DistanceSquared(e, Transform.Position) < 1e-6f)
        {
            return;
        }
        var surface = col.ClosestPointOnBounds(e);
        var toEye = e - surface;
        if (toEye.LengthSquared() > 1e-6f)
        {
            Transform.Position = surface + Vector3.Normalize(toEye) * 0.02f;
        }
        Transform.Rotation = Rotation.LookRotation(Transform.Position - e);
    }

    private void TweenColor(ref ValueTween<Color>? tween, UiImage? image, float seconds)
    {
        if (image is null)
        {
            return;
        }
        tween = tween is null || !ReferenceEquals(tween.Target, image)
            ? Tweens.Color(image, () => image.Color, c => image.Color = c, _basicColor, seconds, Scene)
            : tween.Restart(_basicColor, seconds);
        tween.From(_beatColor);
    }

    private void Shrink(ref ValueTween<Vector3>? tween, Transform? mark, float scale, float seconds)
    {
        if (mark is null)
        {
            return;
        }
        tween = tween is null || !ReferenceEquals(tween.Target, mark.SceneObject)
            ? Tweens.Scale(mark, scale, seconds)
            : tween.Restart(new Vector3(scale), seconds);
    }

    private static void SetActive(Transform? mark, bool active)
    {
        if (mark is not null && !mark.SceneObject.IsDestroyed)
        {
            mark.SceneObject.SetActive(active);
        }
    }

    private static void SetScale(Transform? mark, float scale)
    {
        if (mark is not null)
        {
            mark.LocalScale = new Vector3(scale);
        }
    }
}
