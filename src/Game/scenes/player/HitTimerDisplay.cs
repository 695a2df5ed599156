using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>
/// The shared hit timer: its rotating, fixed, timer and final marks, each a small world-space canvas a few
/// millimetres nearer the player than the one behind it, so the layers never fight over depth.
/// </summary>
public static class HitTimerDisplay
{
    /// <summary>Metres per canvas unit of the marks.</summary>
    public const float MetresPerUnit = 0.0014f;

    public static UiHitTimer Build(Scene scene, Transform parent, HitDetectionTopic hitTopic)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject("Hit Timer", parent);
        obj.SetActive(false);
        // back to front: the large rotating ring, the fixed ring, the shrinking timer ring, the final mark
        var rotating = Mark(scene, obj, "Rotating Mark", 150f, new Color(1f, 1f, 1f, 0.22f), 0);
        var fixedMark = Mark(scene, obj, "Fixed Mark", 70f, new Color(1f, 1f, 1f, 0.55f), 1);
        var timer = Mark(scene, obj, "Timer Mark", 120f, new Color(1f, 1f, 1f, 0.4f), 2);
        var final = Mark(scene, obj, "Final Mark", 45f, new Color(1f, 0.3f, 0.15f, 0.95f), 3);
        var display = obj.AddComponent(new UiHitTimer
        {
            HitTopic = hitTopic,
            RotatingMark = rotating,
            FixedMark = fixedMark,
            TimerMark = timer,
            FinalMark = final,
        });
        obj.SetActive(true);
        return display;
    }

    private static Transform Mark(Scene scene, SceneObject display, string name, float size, Color color, int layer)
    {
        var mark = scene.CreateObject(name, display.Transform);
        // the display faces away from the eye: nearer the player is local −z
        mark.Transform.LocalPosition = new Vector3(0f, 0f, -0.003f * layer);
        mark.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, Size = new Vector2(size), MetresPerUnit = MetresPerUnit });
        var image = mark.AddComponent(new UiImage { Color = color });
        image.Stretch();
        return mark.Transform;
    }
}
