using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Player;

namespace RoomBoxer.App.Sandbox;

/// <summary>Cycles the sandbox's effect materials: body areas on a dummy, a hologram build-up and a dissolve.</summary>
public sealed class EffectShowcase : Component
{
    private static readonly int s_highlight = Shader.PropertyToID("_BodyHighlight");
    private static readonly int s_side = Shader.PropertyToID("_SideMaskChoose");
    private static readonly int s_height = Shader.PropertyToID("_BodyMaskChoose");
    private static readonly int s_beat = Shader.PropertyToID("_Beat");
    private static readonly int s_built = Shader.PropertyToID("_BUILT");
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");

    private float _areaTimer;
    private int _area;
    private Routine? _timerSequence;

    /// <summary>The dummy's body material (its own instance).</summary>
    public Material? Body { get; set; }

    /// <summary>The hologram material.</summary>
    public Material? Hologram { get; set; }

    /// <summary>The dissolve material.</summary>
    public Material? Dissolve { get; set; }

    /// <summary>The shared hit timer, run on the dummy's lit area every third area.</summary>
    public UiHitTimer? HitTimer { get; set; }

    /// <summary>A small collider moved onto the lit area (a child of the dummy).</summary>
    public Collider? LitArea { get; set; }

    /// <summary>Seconds each body area stays lit.</summary>
    public float AreaSeconds { get; set; } = 1f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float now = Time.Now;
        _areaTimer -= Time.DeltaTime;
        if (Body is not null && _areaTimer <= 0f)
        {
            _areaTimer = AreaSeconds;
            _area = (_area + 1) % 9;
            var side = new Vector4(_area % 3 == 0 ? 1 : 0, _area % 3 == 1 ? 1 : 0, _area % 3 == 2 ? 1 : 0, 0);
            var height = new Vector4(0, _area / 3 == 0 ? 1 : 0, _area / 3 == 1 ? 1 : 0, _area / 3 == 2 ? 1 : 0);
            Body.SetColor(s_highlight, new Color(1f, 0.25f, 0.1f));
            Body.SetVector(s_side, side);
            Body.SetVector(s_height, height);
            Body.SetFloat(s_beat, 1f);
            if (LitArea is not null)
            {
                // the dummy's front (its +z faces the player), at the lit column and row
                LitArea.Transform.LocalPosition = new Vector3((_area % 3 - 1) * 0.15f, 0.95f + _area / 3 * 0.3f, 0.16f);
                if (HitTimer is not null && _area % 3 == 0 && _timerSequence is not { IsRunning: true })
                {
                    // four beats of a quarter of the area time: the final window falls within the area's light
                    _timerSequence = StartRoutine(HitTimer.SetBeatValues(AreaSeconds * 0.75f, 4, LitArea));
                }
            }
        }
        Hologram?.SetFloat(s_built, (now * 0.35f) % 1.2f);
        Dissolve?.SetFloat(s_alpha, 1f - (now * 0.3f) % 1.2f);
    }
}
