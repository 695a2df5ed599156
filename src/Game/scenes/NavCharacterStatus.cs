using System.Globalization;
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Enemies;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// The navigation character's developer scene: the showcase that places the character, a screen line that shows its
/// stance, free strafing and look target, and the figures of a run (moves ordered, metres walked).
/// </summary>
public sealed class NavCharacterStatus : Component
{
    private Vector3? _last;
    private (bool Sparring, bool FreeStrafe, bool Look)? _shown;

    /// <summary>The showcase that builds the character.</summary>
    public NavCharacterShowcase? Showcase { get; set; }

    /// <summary>The screen text the status goes to.</summary>
    public UiText? Text { get; set; }

    /// <summary>Moves the character was sent.</summary>
    public int Moves => Showcase?.Controls?.Moves ?? 0;

    /// <summary>Metres the character has walked on the floor.</summary>
    public double DistanceMetres { get; private set; }

    /// <summary>Adds the scene's parts to <paramref name="scene"/> and returns the status.</summary>
    public static NavCharacterStatus Build(Scene scene, PlayspaceTopic playspace, XrRig rig)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject("Navigation Character Scene");
        var showcase = obj.AddComponent(new NavCharacterShowcase { PlayspaceTopic = playspace, Rig = rig });
        var canvasObj = scene.CreateObject("Navigation Character Status", obj.Transform);
        var canvas = canvasObj.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenSpace });
        var textObj = scene.CreateObject("Status Text", canvasObj.Transform);
        // a line along the bottom of the screen, clear of the HUD in the top corners
        var text = textObj.AddComponent(new UiText { FontSize = 20f, Color = Color.White, AnchorMin = new Vector2(0.5f, 1f), AnchorMax = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0f, -24f), SizeDelta = new Vector2(1200f, 30f) });
        canvas.UpdateLayout();
        return obj.AddComponent(new NavCharacterStatus { Showcase = showcase, Text = text });
    }

    protected internal override void OnFrame()
    {
        var character = Showcase?.Character;
        if (character is null)
        {
            return;
        }
        var position = character.Transform.Position.XZProject();
        if (_last is Vector3 last)
        {
            DistanceMetres += Vector3.Distance(last, position);
        }
        _last = position;
        if (Text is null)
        {
            return;
        }
        // only a change of state makes a new string
        var state = (character.Stance == CharacterNavMeshAgent.StanceType.Sparring, character.FreeStrafe, character.LookTargetTransform is not null);
        if (state != _shown)
        {
            _shown = state;
            Text.Text = string.Create(CultureInfo.InvariantCulture,
                $"Navigation character: {(state.Item1 ? "sparring" : "normal")} stance (G) | free strafe {(state.Item2 ? "on" : "off")} (F) | look target {(state.Item3 ? "ball" : "none")} (L) | click to send");
        }
    }
}
