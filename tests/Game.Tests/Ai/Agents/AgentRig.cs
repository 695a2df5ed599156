using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Profiles;
using TovikGames.TovikAISystem.Systems.Integrations;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai.Agents;

/// <summary>One agent on a flat 30 m floor with a navigation mesh, a scripted target and optional walls.</summary>
internal sealed class AgentRig : IDisposable
{
    public const int GroundLayer = 22;

    public readonly Scene Scene = AiFixture.NewScene();
    public readonly LogCapture Log = RoomBoxer.Engine.Core.Log.Capture();
    public readonly behaviourProfile Profile;
    public readonly Transform Target;
    public EnemyBehaviour Agent = null!;
    public Transform Base = null!;

    public AgentRig(Action<behaviourProfile>? tune = null, bool build = true)
    {
        var ground = Scene.CreateObject("ground");
        ground.Layer = GroundLayer;
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(30f, 0.2f, 30f) });
        ground.AddComponent(new NavMeshSurface()).BuildNavMesh();
        Profile = new behaviourProfile
        {
            obstacleMask = 1 << AiFixture.WallLayer,
            groundMask = 1 << GroundLayer,
            targetMask = 1 << AiFixture.TargetLayer,
            distributeTimeUpdates = false,
        };
        tune?.Invoke(Profile);
        // the scripted target stands where a player's head would, far out of sight until a test moves it
        Target = Scene.CreateObject("player").Transform;
        Target.Position = new Vector3(0f, 1.6f, 100f);
        if (build)
        {
            Build(Vector3.Zero);
        }
    }

    /// <summary>The agent at <paramref name="at"/> facing +z, its eye 1.6 m up, with a health of <paramref name="health"/> when given.</summary>
    public EnemyBehaviour Build(Vector3 at, Action<EnemyBehaviour>? configure = null, float? health = null)
    {
        var root = Scene.CreateObject("brawler");
        var body = Scene.CreateObject("base", root.Transform);
        body.Transform.Position = at;
        body.AddComponent(new NavMeshAgent { Speed = 1f, Radius = 0.3f });
        var eye = Scene.CreateObject("eye", body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var controller = root.AddComponent(new NavMeshAgentController());
        Base = body.Transform;
        if (health is { } h)
        {
            root.AddComponent(new HealthHandeler { health = h });
        }
        var agent = new EnemyBehaviour { AIBehaviorProfile = Profile, NavMeshBase = body.Transform, agentHold = controller, target = Target };
        configure?.Invoke(agent);
        Agent = root.AddComponent(agent);
        return Agent;
    }

    public void Dispose()
    {
        Log.Dispose();
        Scene.Dispose();
    }
}
