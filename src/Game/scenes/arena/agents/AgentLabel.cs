using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena.Agents;

/// <summary>
/// Shows an agent's state and movement on a label over its head; the text is rebuilt only when they change, and its
/// size follows the distance to the camera so the label reads the same near and far, up to about 9 m; farther labels
/// shrink, so those of agents standing together across the yard do not cover each other.
/// </summary>
public sealed class AgentLabel : Component
{
    private EnemyBehaviour.actions _shownAction = EnemyBehaviour.actions.untracked;
    private EnemyBehaviour.movementAction _shownMovement = EnemyBehaviour.movementAction.untracked;
    private bool _shown;
    // each state pair's text is built once, so an agent switching back and forth allocates nothing
    private readonly Dictionary<(EnemyBehaviour.actions, EnemyBehaviour.movementAction), string> _texts = new();

    public EnemyBehaviour? Agent;
    public TextLabel? Label;
    public string Title = string.Empty;

    // every state pair's text is made at the start, so a state the agent first reaches late in a fight costs nothing
    protected internal override void OnStarted()
    {
        foreach (var action in Enum.GetValues<EnemyBehaviour.actions>())
        {
            foreach (var movement in Enum.GetValues<EnemyBehaviour.movementAction>())
            {
                _texts[(action, movement)] = Title + "\n" + action + " / " + movement;
            }
        }
    }

    protected internal override void OnAfterAnimation()
    {
        if (Label == null)
        {
            return;
        }
        if (Camera.Main is { } camera)
        {
            var d = Vector3.Distance(camera.Transform.Position, Label.Transform.Position);
            Label.Size = Math.Clamp(d * 0.028f, 0.04f, 0.25f);
        }
        if (Agent == null || Agent.IsDestroyed)
        {
            Label.Text = Title + "\ndown";
            Enabled = false;
            return;
        }
        if (_shown && Agent.currentAction == _shownAction && Agent.currentMovementAction == _shownMovement)
        {
            return;
        }
        _shown = true;
        _shownAction = Agent.currentAction;
        _shownMovement = Agent.currentMovementAction;
        if (!_texts.TryGetValue((_shownAction, _shownMovement), out var text))
        {
            text = Title + "\n" + _shownAction + " / " + _shownMovement;
            _texts.Add((_shownAction, _shownMovement), text);
        }
        Label.Text = text;
    }
}
