using System.Globalization;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Sandbox;

/// <summary>At the end of every punch: a burst of sparks at the fist and the punch speed as a floating number.</summary>
public sealed class PunchSparks : Component
{
    private readonly PunchPhase[] _last = new PunchPhase[2];
    private readonly float[] _peak = new float[2];
    private readonly System.Numerics.Vector3[] _previous = new System.Numerics.Vector3[2];

    /// <summary>The rig whose hands are watched.</summary>
    public DesktopRig? Desktop { get; set; }

    /// <summary>The player's rig (hand anchors).</summary>
    public XrRig? Rig { get; set; }

    /// <summary>The spark system, moved to the fist.</summary>
    public ParticleSystem? Sparks { get; set; }

    /// <summary>The floating number.</summary>
    public TextLabel? Number { get; set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Desktop is null || Rig is null)
        {
            return;
        }
        for (int i = 0; i < 2; i++)
        {
            var hand = (XrHand)i;
            var anchor = Rig.Hand(hand);
            if (anchor is null)
            {
                continue;
            }
            float dt = Time.FrameUnscaledDeltaTime;
            float speed = dt > 0f ? System.Numerics.Vector3.Distance(anchor.Position, _previous[i]) / dt : 0f;
            _previous[i] = anchor.Position;
            var phase = Desktop.Phase(hand);
            if (phase == PunchPhase.Out)
            {
                _peak[i] = Math.Max(_peak[i], speed);
            }
            if (phase == PunchPhase.Hold && _last[i] == PunchPhase.Out)
            {
                if (Sparks is not null)
                {
                    Sparks.Transform.Position = anchor.Position;
                    Sparks.Emit(24);
                }
                if (Number is not null)
                {
                    Number.Transform.Position = anchor.Position + new System.Numerics.Vector3(0f, 0.15f, 0f);
                    Number.Text = _peak[i].ToString("0.0", CultureInfo.InvariantCulture) + " m/s";
                }
                _peak[i] = 0f;
            }
            _last[i] = phase;
        }
    }
}
