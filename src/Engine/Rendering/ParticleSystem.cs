using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// Emits, moves and ages particles: continuous emission and bursts over a cycle of <see cref="Duration"/>,
/// start colour, size, speed and lifetime, gravity, a simulation space and an emitter shape.
/// </summary>
/// <remarks>
/// <para>Particles advance in the scene's animation phase (after the frame updates and routines, before the
/// after-animation calls) in scaled time, so components may read and change them with
/// <see cref="GetParticles"/> and <see cref="SetParticles"/> in their after-animation call.</para>
/// <para>States: stopped → <see cref="Play"/> → playing and emitting → (cycle ends without <see cref="Loop"/>,
/// or <see cref="Stop"/>) → playing, not emitting, until the last particle dies → stopped.
/// Emission randomness comes from the system's own stream, seeded from the engine's random generator when the
/// component is created, so runs repeat under a seed.</para>
/// </remarks>
public sealed class ParticleSystem : Component
{
    // no storage until the first emission or Reserve, which size it from the emission settings set by then: a buffer
    // made here would be thrown away at the first burst bigger than it
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private float _previousCycleTime;
    private RandomStream _random = new(Rng.DefaultSeed);
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether the cycle repeats.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether the system starts playing each time it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Lifetime of new particles, seconds.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Speed of new particles, metres per second.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Diameter of new particles, metres.</summary>
    public float StartSize { get; set; } = 0.05f;

    /// <summary>Colour of new particles.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiple of the world gravity (0, −9.81, 0) applied to particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Space of the particles' stored positions.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The transform of the <see cref="ParticleSimulationSpace.Custom"/> space (none: world).</summary>
    public Transform? CustomSimulationSpace { get; set; }

    /// <summary>Most particles alive at once; further emission is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Whether emission (rate and bursts) runs while playing.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of the cycle.</summary>
    public List<ParticleBurst> Bursts => _bursts;

    /// <summary>Emitter shape.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere and cone shapes, metres.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Spread of the cone shape, degrees from +z.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Size of the box shape, metres.</summary>
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One * 0.2f;

    /// <summary>The skinned mesh emitted from by <see cref="ParticleShape.SkinnedMeshRenderer"/>.</summary>
    public SkinnedMeshRenderer? ShapeSkinnedMeshRenderer { get; set; }

    /// <summary>The mesh renderer emitted from by <see cref="ParticleShape.MeshRenderer"/>.</summary>
    public MeshRenderer? ShapeMeshRenderer { get; set; }

    /// <summary>Particles shrink to this fraction of their start size by the end of their life.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Whether particles fade to transparent over their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Optional material for drawing (its base colour multiplies the particle colour; its kind chooses blending).</summary>
    public Material? Material { get; set; }

    /// <summary>True from <see cref="Play"/> until it has stopped and its last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while the system emits.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True when not playing.</summary>
    public bool IsStopped => !IsPlaying;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime { get; private set; }

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Starts (or resumes) emission from the start of a cycle if stopped; also every system below when <paramref name="withChildren"/>.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, Command.Play, default);

    /// <summary>Stops emission (and with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> removes the live particles).</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        ForEach(withChildren, Command.Stop, behavior);

    /// <summary>Makes room now for as many particles as the current settings keep alive at once, so playing them grows nothing.</summary>
    public void Reserve() => EnsureCapacity(Math.Min(ExpectedAlive(), MaxParticles));

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, Command.Clear, default);

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            EmitOne();
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit); returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> of <paramref name="buffer"/>; particles with no life left are dropped.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, MaxParticles));
        EnsureCapacity(count);
        _count = 0;
        for (int i = 0; i < count; i++)
        {
            if (buffer[i].RemainingLifetime > 0f)
            {
                _particles[_count++] = buffer[i];
            }
        }
    }

    /// <summary>The live particles in place (valid until the next emission or simulation step).</summary>
    public ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle particle) => SpaceTransform() is { } t ? t.TransformPoint(particle.Position) : particle.Position;

    /// <summary>A particle's colour now (start colour, faded over its life when <see cref="FadeOut"/>).</summary>
    public Color CurrentColor(in Particle particle)
    {
        var c = particle.StartColor;
        return FadeOut ? c.WithAlpha(c.a * (1f - particle.Age01)) : c;
    }

    /// <summary>A particle's diameter now.</summary>
    public float CurrentSize(in Particle particle) => particle.StartSize * (1f + (EndSizeFactor - 1f) * particle.Age01);

    /// <summary>Advances the system by <paramref name="deltaSeconds"/> (the scene does this every frame).</summary>
    public void Simulate(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f))
        {
            return;
        }
        Age(deltaSeconds);
        if (IsEmitting)
        {
            Emission(deltaSeconds);
        }
        if (IsPlaying && !IsEmitting && _count == 0)
        {
            IsPlaying = false;
        }
    }

    /// <inheritdoc />
    protected internal override void OnCreated() => _random = new RandomStream((int)Rng.NextUInt());

    /// <inheritdoc />
    /// <remarks>A reused system starts as a new one: stopped, empty, its stream seeded anew from the engine's generator.</remarks>
    protected internal override void OnReused()
    {
        _random.Seed((int)Rng.NextUInt());
        _count = 0;
        _emitDebt = _previousCycleTime = 0f;
        CycleTime = 0f;
        IsPlaying = IsEmitting = false;
    }

    /// <inheritdoc />
    protected internal override void OnEnabled()
    {
        Scene.GetSystem<RenderWorld>().Add(this);
        if (PlayOnAwake)
        {
            Play(false);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.GetSystem<RenderWorld>().Remove(this);

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace != ParticleSimulationSpace.World && SpaceTransform() is { } t)
        {
            gravity = t.InverseTransformDirection(gravity);
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private void Emission(float dt)
    {
        float before = CycleTime;
        CycleTime += dt;
        if (EmissionEnabled)
        {
            EmitBursts(Math.Min(CycleTime, Duration));
            _emitDebt += RateOverTime * Math.Min(dt, Math.Max(0f, Duration - before));
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                EmitOne();
            }
        }
        if (CycleTime >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                CycleTime -= Duration;
                _previousCycleTime = -1f;
                if (EmissionEnabled)
                {
                    EmitBursts(CycleTime);
                }
            }
            else
            {
                CycleTime = Duration;
                IsEmitting = false;
            }
        }
    }

    private void EmitBursts(float upTo)
    {
        // _previousCycleTime is the cycle time up to which bursts have fired (−1 at a cycle's start).
        foreach (var b in _bursts)
        {
            if (b.Time > _previousCycleTime && b.Time <= upTo)
            {
                Emit(b.Count);
            }
        }
        _previousCycleTime = upTo;
    }

    private void EmitOne()
    {
        if (_count >= MaxParticles)
        {
            return;
        }
        EnsureCapacity(_count + 1);
        EmitterPoint(out var worldPos, out var worldDir);
        var pos = worldPos;
        var vel = worldDir * StartSpeed;
        if (SpaceTransform() is { } t)
        {
            pos = t.InverseTransformPoint(worldPos);
            vel = t.InverseTransformDirection(vel);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            StartSize = StartSize,
            StartColor = StartColor,
        };
    }

    private void EmitterPoint(out Vector3 position, out Vector3 direction)
    {
        var tr = Transform;
        switch (Shape)
        {
            case ParticleShape.SkinnedMeshRenderer when ShapeSkinnedMeshRenderer is { } sk && sk:
                if (SampleRenderer(sk, out position, out direction))
                {
                    return;
                }
                break;
            case ParticleShape.MeshRenderer when ShapeMeshRenderer is { } mr && mr:
                if (SampleRenderer(mr, out position, out direction))
                {
                    return;
                }
                break;
            case ParticleShape.Sphere:
            {
                var d = _random.OnUnitSphere;
                position = tr.TransformPoint(d * ShapeRadius * MathF.Cbrt(_random.Value));
                direction = tr.TransformDirection(d);
                return;
            }
            case ParticleShape.Cone:
            {
                var disc = _random.InsideUnitCircle * ShapeRadius;
                float spread = MathF.Tan(ShapeAngle * MathF.PI / 180f);
                var local = new Vector3(disc.X, disc.Y, 0f);
                var dir = Vectors.SafeNormalize(new Vector3(0f, 0f, 1f) + (ShapeRadius > 0f ? local / ShapeRadius : new Vector3(_random.InsideUnitCircle, 0f)) * spread);
                position = tr.TransformPoint(local);
                direction = tr.TransformDirection(dir);
                return;
            }
            case ParticleShape.Box:
            {
                var local = new Vector3(_random.Range(-0.5f, 0.5f), _random.Range(-0.5f, 0.5f), _random.Range(-0.5f, 0.5f)) * ShapeBoxSize;
                position = tr.TransformPoint(local);
                direction = tr.Forward;
                return;
            }
        }
        position = tr.Position;
        direction = _random.OnUnitSphere;
    }

    private bool SampleRenderer(Renderer renderer, out Vector3 position, out Vector3 direction)
    {
        int parts = renderer.PartCount;
        if (parts > 0)
        {
            int pick = _random.Range(0, parts);
            if (renderer.TryGetPart(pick, out var mesh, out var world) && mesh.VertexCount > 0)
            {
                int v = _random.Range(0, mesh.VertexCount);
                position = Vector3.Transform(mesh.Vertices[v], world);
                direction = mesh.Normals.Length == mesh.VertexCount
                    ? Vectors.SafeNormalize(Vector3.TransformNormal(mesh.Normals[v], world))
                    : _random.OnUnitSphere;
                return true;
            }
        }
        position = default;
        direction = default;
        return false;
    }

    private Transform? SpaceTransform() => SimulationSpace switch
    {
        ParticleSimulationSpace.Local => Transform,
        ParticleSimulationSpace.Custom => CustomSimulationSpace is { } c && !c.SceneObject.IsDestroyed ? c : null,
        _ => null,
    };

    private void EnsureCapacity(int n)
    {
        if (n > _particles.Length)
        {
            // straight to what the emission keeps alive at once, so a system that fills up grows once, not by doublings
            Array.Resize(ref _particles, Math.Max(n, Math.Max(_particles.Length * 2, Math.Min(ExpectedAlive(), MaxParticles))));
        }
    }

    private int ExpectedAlive()
    {
        // a tenth of a second more than a lifetime of emission: frames step the emission and the ageing in chunks, so
        // a steady stream holds a few more than rate × lifetime now and then
        float rate = MathF.Max(RateOverTime, 0f);
        float alive = rate * (MathF.Max(StartLifetime, 0f) + 0.1f);
        foreach (var b in Bursts)
        {
            alive += Math.Max(b.Count, 0);
        }
        return float.IsFinite(alive) ? (int)MathF.Min(MathF.Ceiling(alive) + 1f, int.MaxValue / 2) : 0;
    }

    private enum Command
    {
        Play,
        Stop,
        Clear,
    }

    private void Apply(Command command, ParticleStopBehavior behavior)
    {
        switch (command)
        {
            case Command.Play:
                if (!IsEmitting)
                {
                    CycleTime = 0f;
                    _previousCycleTime = -1f;
                    _emitDebt = 0f;
                }
                IsPlaying = true;
                IsEmitting = true;
                break;
            case Command.Stop:
                IsEmitting = false;
                if (behavior == ParticleStopBehavior.StopEmittingAndClear)
                {
                    _count = 0;
                }
                if (_count == 0)
                {
                    IsPlaying = false;
                }
                break;
            case Command.Clear:
                _count = 0;
                break;
        }
    }

    private void ForEach(bool withChildren, Command command, ParticleStopBehavior behavior)
    {
        if (withChildren)
        {
            // walked by index, active or not, so a per-beat play of an effect with children allocates nothing
            ApplyBelow(SceneObject, command, behavior);
        }
        else
        {
            Apply(command, behavior);
        }
    }

    private static void ApplyBelow(SceneObject o, Command command, ParticleStopBehavior behavior)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem p && !p.IsDestroyed)
            {
                p.Apply(command, behavior);
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            ApplyBelow(t.GetChild(i).SceneObject, command, behavior);
        }
    }
}
