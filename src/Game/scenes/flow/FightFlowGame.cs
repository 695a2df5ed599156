using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Content.Boxer;
using RoomBoxer.Game.Scenes.Enemy;
using RoomBoxer.Game.Vfx;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>
/// The fight flow in the game's scene: the player's gauntlets become holograms until the intro builds them, the
/// intro enemy jumps in, and the spawner draws from a pool of boxer looks.
/// </summary>
public static class FightFlowGame
{
    /// <summary>The boxer looks of the pool: skin colours that tell one enemy from the next.</summary>
    public static IReadOnlyList<Color> BoxerLooks { get; } =
    [
        new(0.42f, 0.47f, 0.6f),
        new(0.62f, 0.3f, 0.26f),
        new(0.32f, 0.52f, 0.36f),
    ];

    public static FightFlowParts Add(Scene scene, GameChannels channels, DefaultSceneParts parts, AudioClip fightMusic)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(channels);
        ArgumentNullException.ThrowIfNull(parts);
        var gauntlets = new List<SceneObject>();
        if (parts.Player is { } player)
        {
            var hologram = new Material(ShaderKind.Hologram, "Glove Hologram") { Color = new Color(0.45f, 0.85f, 1f) };
            var done = DoneBurst();
            foreach (var follower in new[] { player.LeftGauntlet, player.RightGauntlet })
            {
                if (follower is null)
                {
                    continue;
                }
                var glove = follower.SceneObject;
                var replacer = glove.AddComponent(new MaterialReplacer { HologramMaterial = hologram, DoneFxPrefab = done, DoneFxTimeout = 0.8f });
                // the burst at the gloves' completion is made now, with room for its particles; the prepared one
                // seeds itself from the generator when it is taken, as a new one would, so the run's draws stay as they were
                var generator = Rng.State;
                replacer.PrepareEffects(0f);
                Rng.State = generator;
                gauntlets.Add(glove);
            }
        }
        return FightFlowScene.Build(scene, new FightFlowSetup
        {
            Channels = channels,
            Head = parts.Rig.Head!,
            Music = parts.Music,
            FightMusic = fightMusic,
            IntroEnemy = Boxer(channels, BoxerAnimatorController.JumpLand, BoxerLooks[0], "Intro Boxer"),
            BoxerLooks = BoxerLooks.Select((look, i) => Boxer(channels, BoxerAnimatorController.GroundedDirectional, look, $"Boxer {i + 1}")).ToList(),
            Gauntlets = gauntlets,
            Surface = parts.Playspace.GetComponent<PlayspaceManager>()?.NavMeshParent,
        });
    }

    /// <summary>The boxer enemy entering in <paramref name="entryState"/>, its skin in the look's colour.</summary>
    private static Template Boxer(GameChannels channels, string entryState, Color look, string name)
    {
        var settings = BoxerEnemy.Settings(channels, entryState);
        return new Template(name, root =>
        {
            // a scene with a breakable wall throws its beaten enemies at it; one without lets them die
            bool walls = channels.SceneSystems.GetManager() is { WallBuilder: not null };
            var character = BoxerEnemy.Build(root, settings with { WallThrow = walls });
            if (character.GetComponentInChildren<SkinnedMeshRenderer>() is { SharedMaterial: { } skin })
            {
                skin.Color = look;
            }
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
