using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using RoomBoxer.Game.Scenes;
using EngineColor = RoomBoxer.Engine.Mathematics.Color;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// A tiny scene holding one of everything the renderer can be asked to draw, each a few pixels on screen, so that
/// drawing it once makes a software GL build every program variant a real frame will need: every shader kind,
/// opaque and blended, textured and plain, close to the eye (the fading program) and farther away, with each
/// vertex layout a mesh can have; casters that move (with and without a coarse shadow surface) and a dissolving
/// one; particles, thin and thick lines, a world text, world and screen canvases and a full-view tint.
/// </summary>
internal sealed class WarmUpScene
{
    /// <summary>Where the lamp hangs: above the objects, so every caster is in its view.</summary>
    public static readonly Vector3 Lamp = new(0f, 2.4f, 1f);

    /// <summary>How close to the eye the fading objects stand (inside the reach of the near fade, outside its dither).</summary>
    private const float NearDepth = 0.16f;

    private const float FarDepth = 1.5f;

    private readonly List<Transform> _moving = new();
    // the mesh objects of each shader kind
    private readonly List<List<SceneObject>> _kinds = new();

    private WarmUpScene(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Meshes drawn by the scene, one per (shader kind, queue, texture, layout, distance) it holds.</summary>
    public int MeshObjects { get; private set; }

    /// <summary>Groups of mesh objects that <see cref="ShowOnly"/> can show one at a time (one per shader kind).</summary>
    public int Groups => _kinds.Count;

    /// <summary>The vertex arrays a mesh may carry beside its positions and normals.</summary>
    [Flags]
    internal enum Layout
    {
        Plain = 0,
        Uv = 1,
        Colors = 2,
    }

    /// <summary>What one mesh object of the scene is drawn with.</summary>
    internal readonly record struct Variant(ShaderKind Kind, bool Blended, bool Textured, Layout Layout, bool Near);

    /// <summary>
    /// The mesh objects: for every shader kind and both distances, each vertex layout (opaque, plain), and each
    /// queue with and without a texture (the fullest layout). Vertex layouts change only the vertex stage, queue and
    /// texture only the pixel stage, so the two sets need not be crossed.
    /// </summary>
    internal static IEnumerable<Variant> Variants()
    {
        foreach (var kind in Enum.GetValues<ShaderKind>())
        {
            if (kind == ShaderKind.OverlayTint)
            {
                // drawn as a full-view tint, never as a mesh: the scene's one tint object stands for it
                continue;
            }
            foreach (bool near in new[] { false, true })
            {
                foreach (var layout in new[] { Layout.Plain, Layout.Uv, Layout.Colors, Layout.Uv | Layout.Colors })
                {
                    yield return new Variant(kind, false, false, layout, near);
                }
                foreach (bool blended in new[] { false, true })
                {
                    yield return new Variant(kind, blended, true, Layout.Uv | Layout.Colors, near);
                    yield return new Variant(kind, blended, false, Layout.Uv | Layout.Colors, near);
                }
            }
        }
    }

    /// <summary>Fills <paramref name="scene"/> (an empty one, set aside from the game's) and steps it once, so its parts have joined the render world.</summary>
    public static WarmUpScene Build(Scene scene)
    {
        var warm = new WarmUpScene(scene);
        var camera = scene.CreateObject("Camera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>();

        var texture = Checker();
        int n = 0;
        var kind = ShaderKind.Lit;
        foreach (var v in Variants())
        {
            var material = new Material(v.Kind, $"Warm-up {v}") { Color = new EngineColor(0.8f, 0.7f, 0.6f, 0.8f) };
            if (v.Blended)
            {
                material.RenderQueue = Material.TransparentQueue;
            }
            if (v.Textured)
            {
                material.MainTexture = texture;
            }
            var o = scene.CreateObject($"Warm-up {n}");
            if (n == 0 || v.Kind != kind)
            {
                kind = v.Kind;
                warm._kinds.Add(new List<SceneObject>());
            }
            warm._kinds[^1].Add(o);
            o.Transform.Position = Place(n, v.Near);
            var mesh = Cube(v.Layout, v.Near ? 0.002f : 0.01f);
            // every other opaque far object moves like a figure, and half of those cast from a coarse surface
            if (!v.Near && !v.Blended && n % 2 == 0)
            {
                o.Layer = GameLayers.Enemy;
                if (n % 4 == 0)
                {
                    mesh.CoarseTriangles = mesh.Triangles[..12];
                }
                warm._moving.Add(o.Transform);
            }
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            n++;
        }

        // a texture with mip levels (the room's weave) is sampled by other program variants than the single-level rest
        var weave = Checker();
        weave.FilterMode = FilterMode.Trilinear;
        foreach (bool near in new[] { true, false })
        {
            var o = scene.CreateObject("Warm-up weave");
            o.Transform.Position = near ? new Vector3(0.08f, -0.05f, NearDepth) : new Vector3(0.35f, -0.2f, FarDepth);
            o.AddComponent<MeshFilter>().Mesh = Cube(Layout.Uv | Layout.Colors, near ? 0.002f : 0.01f);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Warm-up weave") { MainTexture = weave, TextureTile = 0.5f };
            n++;
        }
        warm.MeshObjects = n;

        // the player's own gloves are never faded, however close
        var glove = scene.CreateObject("Warm-up glove");
        glove.Layer = GameLayers.Hands;
        glove.Transform.Position = new Vector3(0.05f, -0.05f, NearDepth);
        glove.AddComponent<MeshFilter>().Mesh = Cube(Layout.Uv | Layout.Colors, 0.002f);
        glove.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Warm-up glove");
        warm._moving.Add(glove.Transform);

        AddEffects(scene);
        AddCanvases(scene);
        var tint = scene.CreateObject("Warm-up tint");
        tint.AddComponent<MeshFilter>().Mesh = Cube(Layout.Plain, 0.01f);
        tint.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.OverlayTint, "Warm-up tint") { Color = new EngineColor(1f, 0f, 0f, 0.05f) };
        scene.Step(1f / 90f);
        return warm;
    }

    /// <summary>
    /// Shows the mesh objects of group <paramref name="group"/> only (the effects, canvases and glove stay), or all
    /// of them when it is null: a frame that meets fewer new states hands the window back sooner.
    /// </summary>
    public void ShowOnly(int? group)
    {
        for (int g = 0; g < _kinds.Count; g++)
        {
            foreach (var o in _kinds[g])
            {
                o.SetActive(group is not int only || only == g);
            }
        }
    }

    /// <summary>Moves the figures a little: the next frame restores from the shadow cache what they covered.</summary>
    public void Move(int frame)
    {
        foreach (var t in _moving)
        {
            t.Position += new Vector3(frame % 2 == 0 ? 0.01f : -0.01f, 0f, 0f);
        }
    }

    private static Vector3 Place(int n, bool near)
    {
        // near ones in a fine grid low on the left, far ones in a coarser grid in the middle
        int column = n % 16, row = n / 16;
        return near
            ? new Vector3(-0.1f + column * 0.004f, -0.06f + row * 0.004f, NearDepth)
            : new Vector3(-0.4f + column * 0.05f, -0.3f + row * 0.05f, FarDepth);
    }

    private static void AddEffects(Scene scene)
    {
        var sparks = scene.CreateObject("Warm-up particles");
        sparks.Transform.Position = new Vector3(0.3f, 0.2f, FarDepth);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartSize = 0.01f;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 10f;
        ps.Material = new Material(ShaderKind.Unlit, "Warm-up particles");
        ps.Emit(3);

        // a thin line is drawn as GL lines, a wide one as cylinders
        foreach (float width in new[] { 0.0005f, 0.02f })
        {
            var o = scene.CreateObject("Warm-up line");
            var line = o.AddComponent<LineRenderer>();
            line.StartWidth = line.EndWidth = width;
            line.PositionCount = 3;
            line.SetPositions(new[] { new Vector3(0.3f, 0f, FarDepth), new Vector3(0.35f, 0.02f, FarDepth), new Vector3(0.4f, 0f, FarDepth) });
            line.Loop = width > 0.01f;
        }

        var label = scene.CreateObject("Warm-up label");
        label.Transform.Position = new Vector3(-0.3f, 0.25f, FarDepth);
        var text = label.AddComponent<TextLabel>();
        text.Text = "12";
        text.Size = 0.03f;
    }

    private static void AddCanvases(Scene scene)
    {
        foreach (var mode in new[] { CanvasRenderMode.WorldSpace, CanvasRenderMode.ScreenSpace })
        {
            var o = scene.CreateObject($"Warm-up {mode} canvas");
            o.Transform.Position = new Vector3(0.3f, -0.25f, FarDepth);
            var canvas = o.AddComponent<Canvas>();
            canvas.RenderMode = mode;
            canvas.MetresPerUnit = 0.0005f;
            var image = scene.CreateObject("Image", o.Transform).AddComponent<UiImage>();
            image.SizeDelta = new Vector2(20f, 10f);
            var button = scene.CreateObject("Button", o.Transform).AddComponent<UiButton>();
            button.SizeDelta = new Vector2(20f, 10f);
            var slider = scene.CreateObject("Slider", o.Transform).AddComponent<UiSlider>();
            slider.SizeDelta = new Vector2(20f, 4f);
            var text = scene.CreateObject("Text", o.Transform).AddComponent<UiText>();
            text.Text = "Ag";
            text.FontSize = 16f;
        }
    }

    /// <summary>A cube of <paramref name="size"/> carrying the arrays of <paramref name="layout"/>.</summary>
    private static Mesh Cube(Layout layout, float size)
    {
        var box = Primitives.Box(new Vector3(size));
        var uv = layout.HasFlag(Layout.Uv) ? box.Uv : null;
        var colors = layout.HasFlag(Layout.Colors) ? Enumerable.Repeat(new EngineColor(0.9f, 0.9f, 0.9f), box.VertexCount).ToArray() : null;
        var mesh = new Mesh($"Warm-up {layout}");
        mesh.Set(box.Vertices, box.Triangles, box.Normals, uv, colors);
        return mesh;
    }

    /// <summary>A small repeating texture, filtered as the room's textures are (one level, bilinear).</summary>
    private static Texture2D Checker()
    {
        var rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
        {
            byte v = ((i % 8) + (i / 8)) % 2 == 0 ? (byte)200 : (byte)90;
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = v;
            rgba[i * 4 + 3] = 255;
        }
        return Texture2D.FromRgba32TopDown("Warm-up checker", 8, 8, rgba);
    }
}
