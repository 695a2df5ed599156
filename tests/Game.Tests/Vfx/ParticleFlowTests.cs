using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Tests.Vfx;

public class ParticleFlowTests
{
    private const float Dt = 0.02f;

    // one resting particle of a world-space system (moving at (1, 2, 3) for gravity, which adds to the velocity)
    // after one frame of the flow
    private static (Vector3 Velocity, ParticleFlow Flow) OneStep(FieldType type, Vector3 particle, float grav = 1f)
    {
        using var scene = new Scene();
        var attractor = scene.CreateObject("attractor");
        var obj = scene.CreateObject("fountain");
        var ps = obj.AddComponent(new ParticleSystem { SimulationSpace = ParticleSimulationSpace.World, PlayOnAwake = false, EmissionEnabled = false, GravityModifier = 0f });
        var flow = obj.AddComponent(new ParticleFlow { FieldType = type, AttractorObj = attractor, Grav = grav });
        scene.Step(Dt);
        var buffer = new[] { new Particle { Position = particle, Velocity = type == FieldType.Gravity ? new Vector3(1f, 2f, 3f) : Vector3.Zero, RemainingLifetime = 5f, StartLifetime = 5f } };
        ps.SetParticles(buffer, 1);
        scene.Step(Dt);
        ps.GetParticles(buffer);
        return (buffer[0].Velocity, flow);
    }

    public static TheoryData<FieldType, Vector3, float, Vector3> Fields => new()
    {
        // gravity with no constant keeps the velocity it had
        { FieldType.Gravity, new Vector3(3f, 0f, 4f), 0f, new Vector3(1f, 2f, 3f) },
        // straight above the attractor the vortex only pulls, by one unit, unscaled
        { FieldType.Vortex, new Vector3(0f, 2f, 0f), 1f, new Vector3(0f, -1f, 0f) },
        // 25 units away the airflow is the plain stream along −z: m × Δt × 10
        { FieldType.Airflow, new Vector3(25f, 0f, 0f), 1f, new Vector3(0f, 0f, -100f * Dt * 10f) },
        // a type outside the five acts as the simple attractor: m × Δt towards it
        { (FieldType)7, new Vector3(0f, 0f, 5f), 1f, new Vector3(0f, 0f, -100f * Dt) },
        // at the attractor every field gives a zero velocity, never NaN
        { FieldType.SimpleAttractor, Vector3.Zero, 1f, Vector3.Zero },
        { FieldType.Electric, Vector3.Zero, 1f, Vector3.Zero },
        { FieldType.Airflow, Vector3.Zero, 1f, new Vector3(0f, 0f, -100f * Dt * 10f) },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void EachFieldSetsTheVelocityItsFormulaGives(FieldType type, Vector3 particle, float grav, Vector3 expected)
    {
        var (velocity, _) = OneStep(type, particle, grav);
        Assert.True(Vector3.Distance(expected, velocity) < 1e-3f, $"{type}: {velocity}");
    }

    [Fact]
    public void TheBufferGrowsToTheLargestCountAndIsKeptAndNoParticlesReadNothing()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("fountain");
        var ps = obj.AddComponent(new ParticleSystem { PlayOnAwake = false, EmissionEnabled = false });
        var flow = obj.AddComponent(new ParticleFlow { FieldType = FieldType.SimpleAttractor });
        scene.Step(Dt);
        Assert.Equal(0, flow.BufferLength);
        ps.Emit(40);
        scene.Step(Dt);
        Assert.Equal(40, flow.BufferLength);
        ps.Clear();
        ps.Emit(10);
        scene.Step(Dt);
        Assert.Equal(40, flow.BufferLength);
    }

    [Fact]
    public void AFlowWithoutAParticleSystemWarnsOnceAndTurnsItselfOff()
    {
        using var log = Log.Capture();
        using var scene = new Scene();
        var flow = scene.CreateObject("empty").AddComponent(new ParticleFlow());
        scene.Run(3, Dt);
        Assert.False(flow.Enabled);
        Assert.Single(log.Of(LogLevel.Warning), m => m.StartsWith("[ParticleFlow]", StringComparison.Ordinal));
    }
}
