using System.Numerics;
using RoomBoxer.Engine.Animation;
using RoomBoxer.Engine.Animation.Rig;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Content.Characters;
using RoomBoxer.Game.Content.Player;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Addons;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// Builds the arena's third-person player: a capsule moved by its character controller, a boxer's body under it,
/// a camera pivot with the main camera 3 m behind, fist zones, health and stamina bars on the screen, and balls to
/// throw. A beaten player stands up again at the start after <see cref="ArenaPlayerLife.RespawnSeconds"/>.
/// </summary>
public static class ArenaPlayer
{
    /// <summary>Capsule height; the player's object sits at the capsule's centre.</summary>
    public const float Height = 1.8f;

    /// <summary>Damage of one punch before the defender's multipliers.</summary>
    public const float PunchDamage = 20f;

    /// <summary>The stun a punch asks for (the agents' first stun reaction).</summary>
    public const int PunchStun = 0;

    /// <summary>How far a strike warns the agents.</summary>
    public const float DangerRadius = 4f;

    private static readonly LayerMask s_agents = LayerMask.FromLayers(GameLayers.Agents);

    /// <summary>Adds the player at <paramref name="start"/> (a floor point, facing +z) and returns its parts.</summary>
    public static ArenaPlayerParts Add(Scene scene, ArenaStats stats, Vector2 start, LayerMask targets, LayerMask cameraBlockers, Template ball)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(stats);
        var root = scene.CreateObject("Player");
        root.Layer = GameLayers.Player;
        root.Tag = Tags.Player;
        var at = new Vector3(start.X, Height * 0.5f + 0.02f, start.Y);
        root.Transform.Position = at;
        var controller = root.AddComponent(new CharacterController { Radius = 0.3f, Height = Height, StepOffset = 0.3f, SlopeLimit = 45f });

        // the body's feet at the capsule's bottom; the animator on the root finds its bones below
        var model = scene.CreateObject("Player Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, -Height * 0.5f, 0f);
        var rig = HumanoidRigBuilder.Build(model.Transform);
        HumanoidSkin.Attach(rig, new Material(ShaderKind.Lit, "Player Skin") { Color = new Color(0.2f, 0.45f, 0.8f) });
        var trackers = new FistDangerSwitch();
        var animator = root.AddComponent(new Animator { Controller = PlayerAnimatorController.Create(trackers.Switch) });

        var pivot = scene.CreateObject("Player Camera Hold");
        pivot.Transform.Position = at + new Vector3(0f, 0.1f, 0f);
        var cameraObj = scene.CreateObject("Player Camera", pivot.Transform);
        cameraObj.Tag = Tags.MainCamera;
        // 3 m behind the pivot, above the right shoulder, so the player does not hide what it fights
        cameraObj.Transform.LocalPosition = new Vector3(0.7f, 0.9f, -2.78f);
        cameraObj.AddComponent(new Camera { FieldOfView = 70f });

        var left = FistZone(scene, root.Transform, "Left Fist Zone", -0.14f, targets);
        var right = FistZone(scene, root.Transform, "Right Fist Zone", 0.14f, targets);
        trackers.Fists = new[]
        {
            rig[HumanBone.LeftHand].SceneObject.AddComponent(new TransformDangerTracker()),
            rig[HumanBone.RightHand].SceneObject.AddComponent(new TransformDangerTracker()),
        };

        var throwPoint = scene.CreateObject("Player Throw Point", pivot.Transform);
        throwPoint.Transform.LocalPosition = new Vector3(0.25f, 0.35f, 0.6f);

        var (healthBar, staminaBar) = Hud(scene);
        var player = root.AddComponent(new playerController
        {
            camHold = pivot.Transform,
            controller = controller,
            animator = animator,
            animNames = new playerController.animationNames { Attacks = PlayerAttacks.Create(left, right) },
            groundlayer = cameraBlockers,
            throwItem = ball,
            throwPoint = throwPoint.Transform,
            staminaSlider = staminaBar,
        });
        // a strike warns the agents within 4 m; the fists are dangerous while their punches swing
        player.dAlertMaker = root.AddComponent(new dangerAlertMaker { center = root.Transform, radius = DangerRadius, AILayer = s_agents });
        var hands = root.AddComponent(new TransformDangerCollector { detector = root.Transform, trackers = trackers.Fists });

        // the guard comes first, so hits reach the health through it
        var guard = root.AddComponent(new ArenaPlayerGuard { Player = player });
        var taker = root.AddComponent(new DamageTaker());
        guard.Taker = taker;
        var life = root.AddComponent(new ArenaPlayerLife { Player = player, Taker = taker, HealthBar = healthBar, Start = at });
        life.Revive();
        return new ArenaPlayerParts(player, controller, guard, life, cameraObj.GetComponent<Camera>()!, healthBar, staminaBar, hands);
    }

    private static ShapeDamageDetector FistZone(Scene scene, Transform root, string name, float side, LayerMask targets)
    {
        var zone = scene.CreateObject(name, root);
        // a box in front of the chest, on the striking fist's side, reaching an arm's length
        zone.Transform.LocalPosition = new Vector3(side, 0.45f, 0.6f);
        var damager = zone.AddComponent(new HitDamager
        {
            damage = PunchDamage,
            force = 2f,
            forceMode = ForceMode.Impulse,
            tryStun = true,
            stunIndex = PunchStun,
            // one punch hurts an agent once, however many of its parts the zone holds
            afterHitDamageTime = 0.15f,
            afterHitDmgMultiplyer = 0f,
        });
        return zone.AddComponent(new ShapeDamageDetector
        {
            CheckShape = ShapeDamageDetector.stype.box,
            boxHalfExtents = new Vector3(0.3f, 0.4f, 0.45f),
            targetLayer = targets,
            type = new damageDetection(damager),
        });
    }

    private static (UiSlider Health, UiSlider Stamina) Hud(Scene scene)
    {
        var canvasObj = scene.CreateObject("Player HUD");
        canvasObj.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenSpace, Size = new Vector2(1280f, 720f) });
        UiSlider Bar(string name, float fromBottom, Color fill)
        {
            var bar = scene.CreateObject(name, canvasObj.Transform).AddComponent(new UiSlider
            {
                MinValue = 0f,
                MaxValue = 100f,
                Value = 100f,
                FillColor = fill,
                AnchorMin = new Vector2(0f, 1f),
                AnchorMax = new Vector2(0f, 1f),
                Pivot = new Vector2(0f, 1f),
                AnchoredPosition = new Vector2(24f, -fromBottom),
                SizeDelta = new Vector2(300f, 18f),
            });
            // the bar says what it measures, so a newcomer tells health from stamina
            var label = scene.CreateObject(name + " Label", bar.SceneObject.Transform).AddComponent(new UiText
            {
                Text = name == "Health Bar" ? "HEALTH" : "STAMINA",
                FontSize = 13f,
                Alignment = UiTextAlignment.Left,
                Color = name == "Health Bar" ? new Color(1f, 1f, 1f, 0.9f) : new Color(0.2f, 0.15f, 0.05f, 0.9f),
            });
            label.Stretch();
            label.AnchoredPosition = new Vector2(6f, 0f);
            return bar;
        }
        return (Bar("Health Bar", 56f, new Color(0.85f, 0.2f, 0.2f)), Bar("Stamina Bar", 30f, new Color(0.95f, 0.8f, 0.2f)));
    }

    /// <summary>Marks a fist dangerous while an attack state that strikes with it plays.</summary>
    private sealed class FistDangerSwitch
    {
        public TransformDangerTracker[] Fists = Array.Empty<TransformDangerTracker>();

        public void Switch(Animator animator, int fist, bool on)
        {
            if ((uint)fist >= (uint)Fists.Length || Fists[fist] is not { IsDestroyed: false } tracker)
            {
                return;
            }
            if (on)
            {
                tracker.enable();
            }
            else
            {
                tracker.disable();
            }
        }
    }
}
