using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>The shared hit timer: a small world-space canvas with its rotating, fixed, timer and final marks.</summary>
public static class HitTimerDisplay
{
    /// <summary>Canvas units of the display (0.28 m across).</summary>
    public const float Size = 200f;

    public static UiHitTimer Build(Scene scene, Transform parent, HitDetectionTopic hitTopic)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject("Hit Timer", parent);
        obj.SetActive(false);
        obj.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, Size = new Vector2(Size), MetresPerUnit = 0.0014f });
        // drawn back to front: the large rotating ring, the fixed ring, the shrinking timer ring, the final mark
        var rotating = Mark(scene, obj, "Rotating Mark", 150f, new Color(1f, 1f, 1f, 0.25f));
        var fixedMark = Mark(scene, obj, "Fixed Mark", 70f, new Color(1f, 1f, 1f, 0.55f));
        var timer = Mark(scene, obj, "Timer Mark", 120f, new Color(1f, 1f, 1f, 0.45f));
        var final = Mark(scene, obj, "Final Mark", 45f, new Color(1f, 0.3f, 0.15f, 0.95f));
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

    private static Transform Mark(Scene scene, SceneObject canvas, string name, float size, Color color)
    {
        var mark = scene.CreateObject(name, canvas.Transform);
        mark.AddComponent(new UiImage { Color = color, SizeDelta = new Vector2(size) });
        return mark.Transform;
    }
}
