using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Scenes.Player;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>
/// The fight flow in the game's scene: the gauntlets on the player's hands, holograms until the intro builds
/// them, and the flow with the intro enemy and the pool of boxer looks.
/// </summary>
public static class FightFlowGame
{
    /// <summary>The boxer looks of the pool: skin colours that tell one enemy from the next.</summary>
    public static IReadOnlyList<Color> BoxerLooks { get; } =
    [
        new(0.28f, 0.33f, 0.45f),
        new(0.5f, 0.22f, 0.2f),
        new(0.24f, 0.4f, 0.28f),
    ];

    /// <param name="enemy">Makes an enemy template from its animator entry state and skin colour; null: no enemies.</param>
    public static FightFlowParts Add(Scene scene, GameChannels channels, DefaultSceneParts parts, AudioClip fightMusic, Func<string, Color, Template>? enemy)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(channels);
        ArgumentNullException.ThrowIfNull(parts);
        var hologram = new Material(ShaderKind.Hologram, "Glove Hologram") { Color = new Color(0.45f, 0.85f, 1f) };
        var done = DoneBurst();
        var gauntlets = new List<SceneObject>();
        foreach (var hand in new[] { XrHand.Left, XrHand.Right })
        {
            var glove = GauntletTemplate.Spawn(scene, hand, parts.Rig.Hand(hand)!, channels.HitDetection).SceneObject;
            glove.AddComponent(new MaterialReplacer { HologramMaterial = hologram, DoneFxPrefab = done, DoneFxTimeout = 0.8f });
            gauntlets.Add(glove);
        }
        return FightFlowScene.Build(scene, new FightFlowSetup
        {
            Channels = channels,
            Head = parts.Rig.Head!,
            Music = parts.Music,
            FightMusic = fightMusic,
            IntroEnemy = enemy?.Invoke(Content.Boxer.BoxerAnimatorController.JumpLand, BoxerLooks[0]),
            BoxerLooks = enemy is null ? [] : BoxerLooks.Select(look => enemy(Content.Boxer.BoxerAnimatorController.GroundedDirectional, look)).ToList(),
            Gauntlets = gauntlets,
            Surface = parts.Playspace.GetComponent<PlayspaceManager>()?.NavMeshParent,
        });
    }

    private static Template DoneBurst() => new("Gloves Built", root =>
    {
        root.AddComponent(new ParticleSystem
        {
            Loop = false,
            Duration = 0.2f,
            RateOverTime = 400f,
            StartLifetime = 0.5f,
            StartSpeed = 1.2f,
            StartSize = 0.02f,
            StartColor = new Color(0.6f, 0.95f, 1f),
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.05f,
        });
    });
}
