using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering.Ui;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// A label over an agent naming its state. It stands apart from the agent's body, so it stays in view, reading
/// "untracked", while the agent is switched off and its body hidden.
/// </summary>
public sealed class ArenaAgentLabel : Component
{
    private EnemyBehaviour.actions? _shown;

    public EnemyBehaviour? Agent;
    public UiText? Text;

    /// <summary>Who reads the label: it turns to face them.</summary>
    public Transform? Viewer;
    public float Height = 2.15f;

    protected internal override void OnAfterAnimation()
    {
        if (Agent == null || Agent.IsDestroyed || Text == null)
        {
            return;
        }
        if (Agent.NavMeshBase is { } body && body.SceneObject.ActiveInHierarchy)
        {
            Transform.Position = body.Position + new Vector3(0f, Height, 0f);
        }
        if (Viewer != null && Vector3.DistanceSquared(Viewer.Position, Transform.Position) > 1e-4f)
        {
            var away = Transform.Position - Viewer.Position;
            Transform.Rotation = Rotation.LookRotation(new Vector3(away.X, 0f, away.Z), Vector3.UnitY);
        }
        var state = Agent.currentAction;
        if (_shown != state)
        {
            _shown = state;
            Text.Text = state.ToString();
        }
    }
}
