using System.Numerics;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Flow;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>
/// The intro's objects, built in code: the glowing orb on its pedestal with the glove charger beside it, the
/// effects shown while the gloves build, and the hanging light rig for the ceiling. Gaze targets carry the
/// <see cref="GameIntroMarker"/> and sit on the Interactable layer.
/// </summary>
public static class IntroProps
{
    public const float PedestalHeight = 1.0f;
    public const float OrbRadius = 0.14f;

    /// <summary>The light rig's box: the footprint the ceiling placement keeps inside the free floor's edge.</summary>
    public static readonly Vector3 LightRigBox = new(1.2f, 0.25f, 0.6f);

    /// <summary>The pedestal (the object placed on the floor) and the orb on top of it, which is the first gaze target.</summary>
    public static (SceneObject Pedestal, SceneObject Orb) Pedestal(Scene scene)
    {
        var pedestal = scene.CreateObject("Orb Pedestal");
        var stone = new Material(ShaderKind.Lit, "Pedestal") { Color = new Color(0.55f, 0.57f, 0.62f) };
        Visual(scene, "Pedestal Column", pedestal.Transform, Primitives.Cylinder(0.09f, PedestalHeight), stone, new Vector3(0f, PedestalHeight / 2f, 0f));
        Visual(scene, "Pedestal Base", pedestal.Transform, Primitives.Cylinder(0.2f, 0.06f), stone, new Vector3(0f, 0.03f, 0f));

        var orb = scene.CreateObject("Gaze Orb", pedestal.Transform);
        orb.Transform.LocalPosition = new Vector3(0f, PedestalHeight + OrbRadius + 0.02f, 0f);
        orb.Layer = GameLayers.Interactable;
        orb.AddComponent(new MeshFilter { Mesh = Primitives.Sphere(OrbRadius) });
        orb.AddComponent(new MeshRenderer { SharedMaterial = Glow("Orb", new Color(0.35f, 0.8f, 1f)) });
        orb.AddComponent(new SphereCollider { Radius = OrbRadius, IsTrigger = true });
        orb.AddComponent<GameIntroMarker>();
        return (pedestal, orb);
    }

    /// <summary>The glove charger beside the pedestal: the second gaze target, with its sound and sparks.</summary>
    public static SceneObject Charger(Scene scene, Transform pedestal)
    {
        var charger = scene.CreateObject("Glove Charger", pedestal);
        charger.Transform.LocalPosition = new Vector3(0.55f, 0f, 0f);
        charger.Layer = GameLayers.Interactable;
        var metal = new Material(ShaderKind.Lit, "Charger") { Color = new Color(0.25f, 0.27f, 0.32f) };
        Visual(scene, "Charger Stand", charger.Transform, Primitives.Box(new Vector3(0.3f, 0.9f, 0.3f)), metal, new Vector3(0f, 0.45f, 0f));
        Visual(scene, "Charger Coil", charger.Transform, Primitives.Cylinder(0.12f, 0.12f), Glow("Charger Coil", new Color(1f, 0.55f, 0.15f)), new Vector3(0f, 0.97f, 0f));
        charger.AddComponent(new BoxCollider { Size = new Vector3(0.34f, 1.1f, 0.34f), Center = new Vector3(0f, 0.55f, 0f), IsTrigger = true });
        charger.AddComponent<GameIntroMarker>();
        charger.AddComponent(new AudioSource { PlayOnAwake = false, Loop = true, SpatialBlend = 1f });
        var sparks = scene.CreateObject("Charger Sparks", charger.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        sparks.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        sparks.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            StartColor = new Color(1f, 0.7f, 0.25f),
            StartSpeed = 0.6f,
            StartLifetime = 0.8f,
            RateOverTime = 25f,
            StartSize = 0.025f,
            GravityModifier = 0.3f,
        });
        return charger;
    }

    /// <summary>The stream from the charger to the player while the gloves build (the pedestal faces the player).</summary>
    public static SceneObject TransferParticles(Scene scene, Transform pedestal)
    {
        var stream = scene.CreateObject("Glove Transfer", pedestal);
        stream.Transform.LocalPosition = new Vector3(0.55f, 1.05f, 0f);
        stream.AddComponent(new ParticleSystem
        {
            StartColor = new Color(0.4f, 0.85f, 1f),
            StartSpeed = 1.2f,
            StartLifetime = 1.1f,
            RateOverTime = 45f,
            StartSize = 0.018f,
            Shape = ParticleShape.Cone,
            ShapeAngle = 12f,
            ShapeRadius = 0.05f,
        });
        return stream;
    }

    /// <summary>The hanging light rig: its origin at the ceiling, the bar hanging below it; a gaze target.</summary>
    public static SceneObject LightRig(Scene scene)
    {
        var rig = scene.CreateObject("Hanging Light Rig");
        rig.Layer = GameLayers.Interactable;
        var metal = new Material(ShaderKind.Lit, "Rig") { Color = new Color(0.18f, 0.18f, 0.2f) };
        Visual(scene, "Rig Bar", rig.Transform, Primitives.Box(new Vector3(LightRigBox.X, 0.06f, 0.08f)), metal, new Vector3(0f, -0.2f, 0f));
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            Visual(scene, "Rig Cable", rig.Transform, Primitives.Box(new Vector3(0.015f, 0.2f, 0.015f)), metal, new Vector3(x, -0.1f, 0f));
        }
        var lamp = Glow("Rig Lamp", new Color(1f, 0.95f, 0.75f));
        foreach (float x in new[] { -0.4f, 0f, 0.4f })
        {
            Visual(scene, "Rig Lamp", rig.Transform, Primitives.Box(new Vector3(0.14f, 0.1f, 0.14f)), lamp, new Vector3(x, -0.27f, 0.05f));
        }
        // the box reaches a little below the lamps so a glance up at the rig finds it
        rig.AddComponent(new BoxCollider { Size = LightRigBox, Center = new Vector3(0f, -0.2f, 0f), IsTrigger = true });
        rig.AddComponent<GameIntroMarker>();
        return rig;
    }

    /// <summary>The intro's alarm, looping until the gloves are put on.</summary>
    public static AudioSource Alarm(Scene scene, AudioClip clip)
    {
        var source = scene.CreateObject("Intro Alarm").AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = false, Volume = 0.5f });
        source.Play();
        return source;
    }

    private static Material Glow(string name, Color color) => new(ShaderKind.Unlit, name) { Color = color };

    private static void Visual(Scene scene, string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent(new MeshFilter { Mesh = mesh });
        obj.AddComponent(new MeshRenderer { SharedMaterial = material });
    }
}
