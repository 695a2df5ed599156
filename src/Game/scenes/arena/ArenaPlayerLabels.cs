using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// The agents' state labels for the player: a line above each agent naming what its state machine does, turned
/// towards the camera. L shows or hides them (shown at start).
/// </summary>
public sealed class ArenaPlayerLabels : Component
{
    private static readonly string[] s_names = Enum.GetNames<EnemyBehaviour.actions>();

    private readonly List<(EnemyBehaviour Agent, SceneObject Label, UiText Text, int Shown)> _labels = new();

    /// <summary>Whether the labels show.</summary>
    public bool Shown { get; private set; } = true;

    /// <summary>Puts a label over each of <paramref name="agents"/>.</summary>
    public static ArenaPlayerLabels Add(Scene scene, IEnumerable<EnemyBehaviour> agents)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(agents);
        var labels = scene.CreateObject("Agent Labels").AddComponent(new ArenaPlayerLabels());
        foreach (var agent in agents)
        {
            var obj = scene.CreateObject(agent.SceneObject.Name + " Label");
            obj.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, Size = new Vector2(260f, 36f), MetresPerUnit = 0.005f });
            var text = scene.CreateObject("Text", obj.Transform).AddComponent(new UiText { FontSize = 26f, Color = new Color(1f, 0.95f, 0.6f) });
            text.Stretch();
            labels._labels.Add((agent, obj, text, -1));
        }
        return labels;
    }

    protected internal override void OnAfterAnimation()
    {
        if (DesktopControls.GetKeyDown(DesktopKey.L))
        {
            Shown = !Shown;
        }
        var camera = Camera.Main?.Transform;
        for (int i = 0; i < _labels.Count; i++)
        {
            var (agent, label, text, shown) = _labels[i];
            if (label.IsDestroyed)
            {
                continue;
            }
            bool alive = !agent.IsDestroyed && agent.healthHandeler is { killed: false };
            bool show = Shown && alive;
            if (label.ActiveSelf != show)
            {
                label.SetActive(show);
            }
            if (!show)
            {
                continue;
            }
            int action = (int)agent.currentAction;
            if (action != shown)
            {
                text.Text = (uint)action < (uint)s_names.Length ? s_names[action] : "?";
                _labels[i] = (agent, label, text, action);
            }
            var body = agent.NavMeshBase ?? agent.Transform;
            var at = body.Position + new Vector3(0f, 2.15f, 0f);
            // a canvas reads from behind its forward: turned to look the way the camera looks
            var facing = camera != null ? at - camera.Position : Vector3.UnitZ;
            facing.Y = 0f;
            label.Transform.SetPositionAndRotation(at, facing.LengthSquared() > 1e-6f ? Rotation.LookRotation(facing, Vector3.UnitY) : Quaternion.Identity);
        }
    }
}
