using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Player;

public partial class VfxRefController
{
    // the ramps' bodies, kept for the next ramps: a final blow's ramp and a hit's may overlap, so there are a few
    private readonly List<RampBody> _ramps = new(2);

    /// <summary>A body that is not running, made when all are.</summary>
    private RampBody FreeRamp()
    {
        foreach (var ramp in _ramps)
        {
            if (!ramp.IsRunning)
            {
                return ramp;
            }
        }
        var made = new RampBody(this);
        _ramps.Add(made);
        return made;
    }

    /// <summary>
    /// The ramp itself: the time scale dips, then climbs by a frame's share of the duration each frame, until the
    /// ramp's own length has passed in real time.
    /// </summary>
    internal sealed class RampBody : ReusableRoutine
    {
        private readonly VfxRefController _owner;
        private float _factor;
        private float _remaining;
        private bool _begun;

        public RampBody(VfxRefController owner) => _owner = owner;

        /// <summary>Counts the starts, so a handle of an earlier ramp on this body knows it is over.</summary>
        public int Runs { get; private set; }

        /// <summary>The routine of the last start.</summary>
        public Routine? Started { get; private set; }

        public bool IsRunning => Started is { IsRunning: true };

        public SlowMotionRamp Start(float factor)
        {
            _factor = factor;
            Runs++;
            var ramp = new SlowMotionRamp(this, Runs);
            Started = _owner.StartRoutine(this);
            return ramp;
        }

        protected override void Rewind() => _begun = false;

        protected override bool Next()
        {
            var owner = _owner;
            var time = owner.Time;
            if (!_begun)
            {
                _begun = true;
                time.TimeScale = owner._slowMotionScale;
                owner.SetPhysicsStep(time);
                _remaining = owner._slowMotionDuration * _factor;
            }
            else
            {
                _remaining -= time.FrameUnscaledDeltaTime;
            }
            // measured in real time, so the ramp is not slowed by itself; deadlines within the clock's tolerance count as reached
            if (_remaining <= Time.Tolerance)
            {
                time.TimeScale = 1f;
                time.FixedDeltaTime = owner._fixedTimeStep;
                owner._musicController?.SlowDown(1f);
                return false;
            }
            float scale = Math.Clamp(time.TimeScale + time.FrameUnscaledDeltaTime / owner._slowMotionDuration, 0f, 1f);
            time.TimeScale = scale;
            owner.SetPhysicsStep(time);
            owner._musicController?.SlowDown(scale);
            return true;
        }
    }
}
