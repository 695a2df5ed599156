/*
 * Builds the scenes, targets, walls and damage dealers that the AI tests share. Targets and walls
 * get separate layers, which tests turn into masks by shifting, as in 1 << 20. The caller owns the
 * scene and disposes it.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Tests.Ai;

/// <summary>Small scenes for the combat-AI tests: targets with a health behind a damage taker, walls and dealers.</summary>
internal static class AiFixture
{
    public const int TargetLayer = 20;
    public const int WallLayer = 21;

    public static Scene NewScene()
    {
        var scene = new Scene();
        // Physics steps at 1/90 s, so a second of simulated time holds 90 steps.
        scene.Time.FixedDeltaTime = 1f / 90f;
        return scene;
    }

    /// <summary>A 1 m box on the target layer whose damage taker feeds a health of <paramref name="health"/>.</summary>
    public static (HealthHandeler Health, DamageTaker Taker, BoxCollider Box) Target(Scene scene, Vector3 at, float health = 100f, bool body = false)
    {
        var obj = scene.CreateObject("target");
        obj.Layer = TargetLayer;
        obj.Transform.Position = at;
        var box = obj.AddComponent(new BoxCollider { Size = Vector3.One });
        // A body is added only on request, and without gravity, so the target does not fall from
        // where it was put.
        if (body)
        {
            obj.AddComponent(new Rigidbody { UseGravity = false });
        }
        var h = obj.AddComponent(new HealthHandeler { health = health });
        var taker = obj.AddComponent(new DamageTaker { healthHandeler = h });
        return (h, taker, box);
    }

    public static BoxCollider Wall(Scene scene, Vector3 at, Vector3 size)
    {
        var obj = scene.CreateObject("wall");
        obj.Layer = WallLayer;
        obj.Transform.Position = at;
        return obj.AddComponent(new BoxCollider { Size = size });
    }

    public static HitDamager Dealer(Scene scene, float damage, Action<HitDamager>? configure = null)
    {
        var obj = scene.CreateObject("dealer");
        var dealer = new HitDamager { damage = damage, tryStun = false };
        // The callback runs before the component is added and after the defaults are set, so it
        // can override the damage or turn stunning back on.
        configure?.Invoke(dealer);
        return obj.AddComponent(dealer);
    }
}
