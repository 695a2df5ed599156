using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Player;

namespace RoomBoxer.Game.Scenes.Player;

/// <summary>
/// The player's body under the head anchor: health, the overlay switcher and the head collider on one object
/// (tagged as the head, so a laser on it hurts), the tint quad just in front of the eyes and the shield volume
/// where the guard holds both gloves.
/// </summary>
public sealed class PlayerBody
{
    /// <summary>Radius of the head collider, metres.</summary>
    public const float HeadRadius = 0.12f;

    /// <summary>
    /// The shield volume in the head's frame: between the two guard gloves, reaching each one's inner side but not the
    /// ready pose's (whatever the head's pitch), so only the guard raises it.
    /// </summary>
    public static readonly Vector3 ShieldCenter = new(0f, PlayerSetup.DesktopGuardOffset.Y, PlayerSetup.DesktopGuardOffset.Z + 0.01f);

    /// <summary>Size of the shield volume, metres.</summary>
    public static readonly Vector3 ShieldSize = new(0.24f, 0.14f, 0.22f);

    private PlayerBody(PlayerHealth health, UiOverlaySwitcher overlay, ShieldEnabler shield, SphereCollider head)
    {
        Health = health;
        Overlay = overlay;
        Shield = shield;
        HeadCollider = head;
    }

    public PlayerHealth Health { get; }

    public UiOverlaySwitcher Overlay { get; }

    public ShieldEnabler Shield { get; }

    public SphereCollider HeadCollider { get; }

    /// <summary>Builds the body under <paramref name="head"/>.</summary>
    public static PlayerBody Build(Transform head, GameChannels channels)
    {
        ArgumentNullException.ThrowIfNull(head);
        ArgumentNullException.ThrowIfNull(channels);
        var scene = head.SceneObject.Scene;
        var body = scene.CreateObject("Player Body", head);
        body.SetActive(false);
        body.Layer = GameLayers.Player;
        body.Tag = Tags.MainCamera;
        var headCollider = body.AddComponent(new SphereCollider { Radius = HeadRadius });
        // moved with the head, it takes the enemies' contacts without being pushed
        body.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });

        var quad = scene.CreateObject("Overlay", body.Transform);
        quad.Layer = GameLayers.Player;
        quad.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        quad.AddComponent(new MeshFilter { Mesh = Primitives.Quad(0.3f, 0.2f) });
        var renderer = quad.AddComponent<MeshRenderer>();
        var damage = new Material(ShaderKind.OverlayTint, "Damage Overlay") { Color = new Color(0.9f, 0.05f, 0.05f, 0.5f) };
        var shieldTint = new Material(ShaderKind.OverlayTint, "Shield Overlay") { Color = new Color(0.15f, 0.45f, 1f, 0.5f) };

        var health = body.AddComponent(new PlayerHealth { EnemyLayer = GameLayers.Mask(GameLayers.Enemy) });
        var overlay = body.AddComponent(new UiOverlaySwitcher
        {
            UiRenderer = renderer,
            DamageMaterial = damage,
            ShieldMaterial = shieldTint,
            BeatTopic = channels.Beat,
        });

        var volume = scene.CreateObject("Shield Volume", body.Transform);
        // its own layer so the gloves reach it (they pass through the Player layer) and aim rays pass it by
        volume.Layer = Layers.IgnoreRaycast;
        volume.Transform.LocalPosition = ShieldCenter;
        volume.AddComponent(new BoxCollider { Size = ShieldSize, IsTrigger = true });
        var shield = volume.AddComponent(new ShieldEnabler
        {
            EnemyTopic = channels.Enemy,
            LayerMask = GameLayers.Mask(GameLayers.Hands),
            HeadCollider = headCollider,
        });
        body.SetActive(true);
        return new PlayerBody(health, overlay, shield, headCollider);
    }
}
