using System.Collections;
using System.Numerics;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Player;

/// <summary>
/// Measures how fast its object moves from the object's world position at the end of every frame, in real time and
/// independent of physics: a small ring of per-frame velocity samples gives an averaged velocity and acceleration.
/// </summary>
/// <remarks>The ring is allocated once, when the component is created; sampling allocates nothing.</remarks>
public sealed class VelocityEstimator : Component
{
    /// <summary>Frames shorter than this accumulate into the next sample.</summary>
    public const float MinSampleInterval = 0.001f;

    private int _numSamples = 5;
    private Routine? _samplingRoutine;
    private Vector3[] _velocitySamples = [];
    private float[] _dtSamples = [];
    private Vector3 _velocityEstimate;
    private Vector3 _prevVelocityEstimate;
    private Vector3 _accelerationEstimate;
    private int _totalSampleCount;

    /// <summary>Number of ring slots, at least 1; read when the component is created.</summary>
    public int NumSamples
    {
        get => _numSamples;
        set => _numSamples = value;
    }

    public Vector3 Velocity => _velocityEstimate;

    public Vector3 VelocityLastFrame => _prevVelocityEstimate;

    public float Speed => _velocityEstimate.Length();

    public float SpeedLastFrame => _prevVelocityEstimate.Length();

    /// <summary>Zero until three samples have been taken (and always with fewer than three slots).</summary>
    public Vector3 Acceleration => _accelerationEstimate;

    public bool IsEstimating => IsActiveAndEnabled;

    /// <summary>Samples taken since sampling (re)started.</summary>
    public int TotalSampleCount => _totalSampleCount;

    protected internal override void OnCreated()
    {
        if (_numSamples < 1)
        {
            Log.Warning($"[VelocityEstimator] '{Name}': {_numSamples} samples is not a ring; using 1.");
            _numSamples = 1;
        }
        _velocitySamples = new Vector3[_numSamples];
        _dtSamples = new float[_numSamples];
    }

    protected internal override void OnEnabled() => _samplingRoutine ??= StartRoutine(Estimator());

    protected internal override void OnDisabled()
    {
        if (_samplingRoutine is not null)
        {
            StopRoutine(_samplingRoutine);
            _samplingRoutine = null;
        }
    }

    private IEnumerator Estimator()
    {
        _velocityEstimate = Vector3.Zero;
        _prevVelocityEstimate = Vector3.Zero;
        _accelerationEstimate = Vector3.Zero;
        _totalSampleCount = 0;
        var previousPosition = Transform.Position;
        float sinceLastSample = 0f;
        var time = Time;
        while (true)
        {
            yield return Wait.EndOfFrame;
            float dt = time.FrameUnscaledDeltaTime;
            sinceLastSample += dt;
            if (sinceLastSample < MinSampleInterval)
            {
                continue;
            }
            // a positive sum after a sample means this frame's step is positive too
            int slot = _totalSampleCount % _velocitySamples.Length;
            var position = Transform.Position;
            _velocitySamples[slot] = (position - previousPosition) / dt;
            _dtSamples[slot] = dt;
            _totalSampleCount++;
            previousPosition = position;
            UpdateVelocityEstimate();
            UpdateAccelerationEstimate();
            sinceLastSample = 0f;
        }
    }

    private void UpdateVelocityEstimate()
    {
        var estimate = Vector3.Zero;
        if (_totalSampleCount > 0)
        {
            int n = Math.Min(_velocitySamples.Length, _totalSampleCount);
            for (int i = 0; i < n; i++)
            {
                estimate += _velocitySamples[i];
            }
            estimate /= n;
        }
        _prevVelocityEstimate = _velocityEstimate;
        _velocityEstimate = estimate;
    }

    private void UpdateAccelerationEstimate()
    {
        int length = _velocitySamples.Length;
        var sum = Vector3.Zero;
        int terms = 0;
        // the newest sample does not take part: pairs (k, k + 1) up to k = N - 3
        for (int k = Math.Max(0, _totalSampleCount - length); k <= _totalSampleCount - 3; k++)
        {
            int next = (k + 1) % length;
            sum += (_velocitySamples[next] - _velocitySamples[k % length]) / _dtSamples[next];
            terms++;
        }
        _accelerationEstimate = terms > 0 ? sum / terms : Vector3.Zero;
    }
}
