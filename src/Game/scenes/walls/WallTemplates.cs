using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Game.Channels;
using RoomBoxer.Game.Content.Walls;
using RoomBoxer.Game.Flow;
using FractureComponent = RoomBoxer.Engine.Fracture.Fracture;

namespace RoomBoxer.Game.Scenes.Walls;

/// <summary>
/// The breakable wall's templates: the crack pieces in three looks per kind, the breakable wall they merge into,
/// and the dust of its burst.
/// </summary>
public static class WallTemplates
{
    /// <summary>Name of the breakable wall template; its instance is this plus "(Clone)".</summary>
    public const string BreakableWallName = "BreakableWall";

    /// <summary>The room's wall colour, so the rebuilt wall looks like the one it replaces.</summary>
    public static readonly Color WallColor = new(0.80f, 0.78f, 0.72f);

    /// <summary>Colour of the wall's inside where it breaks.</summary>
    public static readonly Color InsideColor = new(0.6f, 0.55f, 0.48f);

    /// <summary>Mass of the whole breakable wall in kilograms; its fragments share it by volume.</summary>
    public const float WallMass = 40f;

    /// <summary>Number of fragments the wall breaks into.</summary>
    public const int FragmentCount = 32;

    /// <summary>The pieces' material: a dissolve, shared by the merged wall and its fragments.</summary>
    public static Material PieceMaterial() => new(ShaderKind.Dissolve, "Wall Pieces") { Color = WallColor };

    /// <summary>The rim's material: plain lit, so the dissolve of the fragments leaves the rim alone.</summary>
    public static Material RimMaterial() => new(ShaderKind.Lit, "Wall Rim") { Color = WallColor };

    /// <summary>
    /// The three looks of one kind of crack piece: a marked "Face" (merged into the breakable wall, then
    /// fractured) and, on corners and borders, an unmarked jagged "Rim" that stays as the hole's edge.
    /// </summary>
    public static List<Template> CrackPieces(CrackPieceKind kind, Material face, Material rim)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(rim);
        var templates = new List<Template>(CrackPieceMeshes.Looks);
        for (int look = 0; look < CrackPieceMeshes.Looks; look++)
        {
            int l = look;
            // pieces wait hidden until the impact: made inactive, they skip being switched on and off again
            templates.Add(new Template($"{kind} Crack {look}", root =>
            {
                var faceObj = root.Scene.CreateObject("Face", root.Transform);
                faceObj.AddComponent<GameIntroMarker>();
                faceObj.AddComponent<MeshFilter>().Mesh = CrackPieceMeshes.Face(l);
                faceObj.AddComponent<MeshRenderer>().SharedMaterial = face;
                if (kind != CrackPieceKind.Middle)
                {
                    var rimObj = root.Scene.CreateObject("Rim", root.Transform);
                    rimObj.AddComponent<MeshFilter>().Mesh = CrackPieceMeshes.Rim(kind, l);
                    rimObj.AddComponent<MeshRenderer>().SharedMaterial = rim;
                }
            }) { StartsActive = false });
        }
        return templates;
    }

    /// <summary>
    /// The breakable wall: a body on the walls layer, the merge, a fracture that any enemy's touch sets off and
    /// the breaking effect bound to the fracture's two events.
    /// </summary>
    public static Template BreakableWall(SceneSystemsTopic systems, Template? explosion)
        => new(BreakableWallName, root =>
        {
            root.Layer = GameLayers.Walls;
            root.AddComponent(new Rigidbody { Mass = WallMass });
            // convex: a hull is what a dynamic body can carry, and the merge draws it in from the room's surfaces
            root.AddComponent(new MeshCollider { Convex = true });
            root.AddComponent(new MergeMeshes { ColliderInset = 0.01f });
            var fracture = root.AddComponent(new FractureComponent
            {
                Layers = GameLayers.Mask(GameLayers.Enemy),
                FragmentCount = FragmentCount,
                InsideColor = InsideColor,
            });
            var fx = root.AddComponent(new WallBreakingFx { SystemsTopic = systems, ExplosionParticles = explosion });
            fracture.OnFracture.AddListener(e => fx.StartExplode(e.Instigator, e.Fractured, e.Point));
            fracture.OnCompleted.AddListener(fx.CompleteExplode);
        });

    /// <summary>The plaster dust of the burst: one burst of particles that fall, then the object goes.</summary>
    public static Template Explosion()
        => new("Wall Explosion", root =>
        {
            root.AddComponent(new ParticleSystem
            {
                Loop = false,
                Duration = 0.5f,
                RateOverTime = 0f,
                Bursts = { new ParticleBurst(0f, 90) },
                Shape = ParticleShape.Sphere,
                ShapeRadius = 0.25f,
                StartSpeed = 2.6f,
                StartLifetime = 1.2f,
                StartSize = 0.045f,
                EndSizeFactor = 2.2f,
                StartColor = new Color(0.85f, 0.82f, 0.76f),
                GravityModifier = 0.6f,
                SimulationSpace = ParticleSimulationSpace.World,
            });
        });
}
