using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Vfx;

/// <summary>
/// Steers the live particles of the particle system on its object towards, around or away from an attractor, and
/// gives newly emitted particles a random colour of a gradient.
/// </summary>
/// <remarks>
/// The field step runs after the frame's updates. Particles are read into one buffer that grows to the largest
/// count seen, so a running effect allocates nothing per frame. A particle exactly at the attractor, where the
/// formulas divide by zero, gets a zero velocity.
/// </remarks>
public sealed class ParticleFlow : Component
{
    private const float UnitEpsilon = 0.00001f;

    private FieldType _fieldType = FieldType.Electric;
    private Gradient? _particleColourGradient;
    private float _forceMultiplier = 100f;
    private SceneObject? _attractorObj;
    private float _grav = 1f;
    private float _mass = 2f;
    private ParticleSystem? _ps;
    private Particle[] _buffer = Array.Empty<Particle>();
    private float _dt;

    public FieldType FieldType { get => _fieldType; set => _fieldType = value; }

    public Gradient? ParticleColourGradient { get => _particleColourGradient; set => _particleColourGradient = value; }

    public float ForceMultiplier { get => _forceMultiplier; set => _forceMultiplier = value; }

    /// <summary>The centre of the field; the component's own object when unset at start.</summary>
    public SceneObject? AttractorObj { get => _attractorObj; set => _attractorObj = value; }

    public float Grav { get => _grav; set => _grav = value; }

    public float Mass { get => _mass; set => _mass = value; }

    /// <summary>The length of the buffer the particles are read into (the largest live count seen).</summary>
    internal int BufferLength => _buffer.Length;

    protected internal override void OnStarted()
    {
        _ps = GetComponent<ParticleSystem>();
        if (_ps is null)
        {
            Log.Warning($"[ParticleFlow] {SceneObject.Name} has no particle system to steer; the flow turns itself off.");
            Enabled = false;
            return;
        }
        if (_attractorObj == null)
        {
            _attractorObj = SceneObject;
        }
    }

    protected internal override void OnFrame()
    {
        if (_ps is not null && _particleColourGradient is not null)
        {
            _ps.StartColor = _particleColourGradient.Evaluate(Rng.Range(0f, 1f));
        }
    }

    protected internal override void OnAfterAnimation() => FieldStep();

    /// <summary>One field step over the live particles.</summary>
    internal void FieldStep()
    {
        if (_ps is null || _attractorObj == null)
        {
            return;
        }
        int live = _ps.ParticleCount;
        if (live == 0)
        {
            return;
        }
        if (_buffer.Length < live)
        {
            _buffer = new Particle[live];
        }
        int count = _ps.GetParticles(_buffer);
        _dt = Time.DeltaTime;
        var a = _attractorObj.Transform.Position;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _buffer[i];
            p.Velocity = _fieldType switch
            {
                FieldType.Electric => ApplyElectric(p.Position, a),
                FieldType.Gravity => p.Velocity + ApplyGravity(_ps.WorldPosition(p), a),
                FieldType.Vortex => ApplyVortex(p.Position, a),
                FieldType.Airflow => ApplyAirFlow(_ps.WorldPosition(p), a),
                _ => ApplySimple(_ps.WorldPosition(p), a),
            };
        }
        _ps.SetParticles(_buffer, count);
    }

    /// <summary>A pull of constant speed per frame towards the attractor.</summary>
    internal Vector3 ApplySimple(Vector3 particleWorldPosition, Vector3 a)
    {
        var d = a - particleWorldPosition;
        if (!(d.Length() < float.MaxValue))
        {
            return Vector3.Zero;
        }
        return _forceMultiplier * _dt * Unit(d);
    }

    /// <summary>The change of velocity this frame: a constant acceleration towards the attractor.</summary>
    internal Vector3 ApplyGravity(Vector3 particleWorldPosition, Vector3 a)
    {
        var u = Unit(a - particleWorldPosition);
        float s = u.Length();
        if (s < UnitEpsilon)
        {
            return Vector3.Zero;
        }
        float f = s * (_mass * (_grav * _mass) / s);
        return _forceMultiplier * _dt * f * u;
    }

    /// <summary>A stream along world −z, pushed away from the attractor within 20 units.</summary>
    internal Vector3 ApplyAirFlow(Vector3 particleWorldPosition, Vector3 a)
    {
        var w = new Vector3(0f, 0f, -10f);
        var offset = particleWorldPosition - a;
        float d = offset.Length();
        if (d < 20f && d > UnitEpsilon)
        {
            float theta = MathF.Atan2(offset.Z, offset.X);
            w += 10f * (20f - d) / (d * d) * new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
        }
        return _forceMultiplier * _dt * w;
    }

    /// <summary>A jittered pull towards the attractor, of fixed speed (not scaled by the frame time).</summary>
    internal Vector3 ApplyElectric(Vector3 p, Vector3 a)
    {
        var offset = p - a;
        float k = offset.Length() * 100000f;
        float r = Rng.Range(-0.5f, 0.5f);
        if (k <= 0f || !float.IsFinite(k))
        {
            return Vector3.Zero;
        }
        float g = k * (99999f / k);
        return _forceMultiplier * (new Vector3(-r) - g * offset / k);
    }

    /// <summary>A unit pull towards the attractor plus a horizontal swirl around it.</summary>
    internal Vector3 ApplyVortex(Vector3 p, Vector3 a)
    {
        float dx = p.X - a.X;
        float dz = p.Z - a.Z;
        float q = 1f / ((dx * dx + dz * dz) / 10f + 1f);
        return Unit(a - p) + _forceMultiplier * new Vector3(10f * q * dz, 0f, -10f * q * dx);
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > UnitEpsilon ? v / length : Vector3.Zero;
    }
}
