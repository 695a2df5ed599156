using System.Numerics;
using Raylib_cs;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using static RoomBoxer.App.Rendering.RaylibConvert;
using EngineCamera = RoomBoxer.Engine.Rendering.Camera;
using EngineMaterial = RoomBoxer.Engine.Rendering.Material;
using EngineShader = RoomBoxer.Engine.Rendering.Shader;
using Mesh = RoomBoxer.Engine.Rendering.Mesh;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Draws a scene's render world through its main camera: opaque meshes, then blended ones far to near,
/// particles, lines, world-space canvases and texts (depth-tested quads), full-view overlays and screen-space canvases.
/// </summary>
/// <remarks>Reads the scene only; never changes game state (apart from the cameras' and canvases' viewport size).</remarks>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly int s_baseColor = EngineMaterial.BaseColorId;
    private static readonly int s_emission = EngineShader.PropertyToID("_EmissionColor");
    private static readonly int s_highlight = EngineShader.PropertyToID("_BodyHighlight");
    private static readonly int s_side = EngineShader.PropertyToID("_SideMaskChoose");
    private static readonly int s_height = EngineShader.PropertyToID("_BodyMaskChoose");
    private static readonly int s_beat = EngineShader.PropertyToID("_Beat");
    private static readonly int s_built = EngineShader.PropertyToID("_BUILT");
    private static readonly int s_alpha = EngineShader.PropertyToID("_Alpha");
    private static readonly int s_alphaUpper = EngineShader.PropertyToID("_ALPHA");
    private static readonly int s_music = EngineShader.PropertyToID("_MusicEffect");
    // sorting through a Comparison allocates nothing; through an IComparer the runtime wraps it in a new delegate each time
    private static readonly Comparison<DrawItem> s_byDepth = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private static readonly Comparison<DrawItem> s_nearFirst = static (a, b) => a.Order.CompareTo(b.Order);

    private readonly RenderFeatures _features;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly List<DrawItem> _blended = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<Canvas> _canvases = new();
    private readonly WorldTextDrawer _texts = new();
    private readonly StaticCasters _casters = new();
    private readonly EngineMaterial _fallback = new(ShaderKind.Lit, "Default");
    private int _frame;
    private GameFont? _font;

    public SceneRenderer(RenderFeatures features) => _features = features;

    /// <summary>World position of the room's lamp.</summary>
    public Vector3 LampPosition { get; set; } = new(0f, 2.4f, 0f);

    /// <summary>The lamp's brightness (linear, before tone mapping).</summary>
    public Vector3 LampColor { get; set; } = new Vector3(1f, 0.88f, 0.72f) * 7.5f;

    /// <summary>The typeface of texts and canvases; null: raylib's built-in font.</summary>
    public GameFont? Font
    {
        get => _font;
        set
        {
            _font = value;
            _texts.Font = value;
        }
    }

    /// <summary>Mouse position for button hover, or null while the cursor is captured.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Times each pass when a developer measures the renderer; null otherwise.</summary>
    public PassTimes? Profile { get; set; }

    /// <summary>Times the cached shadows of the still casters were drawn again.</summary>
    public int CacheRebuilds { get; private set; }

    /// <summary>Still parts drawn over the shadow cache as they came to rest (or at a full rebuild).</summary>
    public int CacheJoins { get; private set; }

    /// <summary>Times a region of the shadow cache was cleared and drawn again (a cached part moved or went away).</summary>
    public int CacheRepairs { get; private set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>World-space texts drawn in the last frame.</summary>
    public int TextQuads => _texts.QuadCount;

    /// <summary>Texts drawn into textures so far (for a developer hunting slow frames).</summary>
    public int TextRenders => _texts.TextRenders;

    /// <summary>Meshes uploaded to the GPU so far (for a developer hunting slow frames).</summary>
    public int MeshUploads => _meshes.Uploads;

    /// <summary>The quality level in use, as the developer overlay shows it.</summary>
    public string QualityName => _features.Describe();

    /// <summary>Draws the scene into the current frame buffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Scene scene, int width, int height) => Draw(scene, width, height, null, null);

    /// <summary>
    /// Draws the scene as <paramref name="viewCamera"/> sees it (the main camera when null), into
    /// <paramref name="target"/> when one is given (then without the smoothing pass) or the current frame buffer.
    /// </summary>
    public void Draw(Scene scene, int width, int height, EngineCamera? viewCamera, RenderTexture2D? target)
    {
        _frame++;
        DrawCalls = 0;
        // only the window's own picture is timed: a snap camera draws in the middle of the game's update
        var profile = target is null && viewCamera is null ? Profile : null;
        var world = scene.FindSystem<RenderWorld>();
        var camera = viewCamera ?? world?.MainCamera;
        if (world is null || camera is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawText("no main camera", 20, 20, 20, Raylib_cs.Color.Gray);
            return;
        }
        var viewport = new Vector2(width, height);
        camera.ViewportSize = viewport;

        var eye = camera.Transform.Position;
        var view = new Camera3D(ToRaylib(eye), ToRaylib(eye + camera.Transform.Forward), ToRaylib(camera.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
        var overlay = Collect(world, eye, camera.Transform.Forward, ViewConeHalfAngle(camera.FieldOfView, viewport));

        // Changed texts are drawn into their textures before 3D mode: drawing into a texture resets the projection.
        _texts.Prepare(world, camera, viewport, _frame);
        var lamp = ToRaylib(LampPosition);
        profile?.Mark(PassTimes.Pass.Collect);
        DrawShadows(lamp, width, height);
        SetFrameUniforms(scene, lamp, ToRaylib(eye));
        profile?.Mark(PassTimes.Pass.Shadows);

        bool smoothed = false;
        if (target is { } texture)
        {
            // the shadow map is drawn: from here on the picture goes to the target
            Raylib.BeginTextureMode(texture);
        }
        else if (_features.AntiAliasing is { } aa)
        {
            smoothed = aa.Begin(width, height, out string? failed);
            if (!smoothed)
            {
                _features.DropAntiAliasing(failed!);
            }
        }
        Raylib.ClearBackground(ToRaylib(camera.ClearColor));
        // Tight clip planes keep depth precision for surfaces a centimetre apart (door frames on walls).
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Raylib.BeginMode3D(view);
        // A software GL rasterises only what was flushed, while this thread bins what comes next: the opaque pass
        // goes in chunks, each flushed, so one chunk's pixels are shaded while the next is binned.
        int chunk = (_opaque.Count + OpaqueChunks - 1) / OpaqueChunks;
        for (int i = 0; i < _opaque.Count; i++)
        {
            DrawMesh(_opaque[i]);
            if ((i + 1) % chunk == 0 && i + 1 < _opaque.Count)
            {
                Flush();
            }
        }
        DrawLampFixture(eye, camera.Transform.Forward, ViewConeHalfAngle(camera.FieldOfView, viewport));
        Flush();
        profile?.Mark(PassTimes.Pass.Opaque);
        Rlgl.DisableDepthMask();
        foreach (var item in _blended)
        {
            DrawMesh(item);
        }
        DrawParticles(world);
        Rlgl.EnableDepthMask();
        DrawLines(world, eye);
        DrawWorldCanvases(world);
        _texts.Draw(eye);
        Raylib.EndMode3D();
        profile?.Mark(PassTimes.Pass.Blended);
        if (smoothed)
        {
            // the smoothing pass blends the full-view tint in as it writes the picture
            _features.AntiAliasing!.End(overlay is null ? default : ToRaylib(overlay.Color));
        }
        // the picture is shaded while the overlay, the canvases and the HUD are binned
        Flush();
        profile?.Mark(PassTimes.Pass.AntiAliasing);

        if (target is not null)
        {
            // a camera's picture is of the world only: no tint of the player's eyes, no screen canvases
            Raylib.EndTextureMode();
            return;
        }
        if (overlay is not null && !smoothed)
        {
            Raylib.DrawRectangle(0, 0, width, height, ToRaylib(overlay.Color));
        }
        DrawScreenCanvases(world, viewport);
        _meshes.Sweep(_frame);
        _casters.Sweep(_frame);
        _textures.Sweep(_frame);
        _texts.Sweep(_frame);
    }

    /// <summary>Parts the opaque pass is flushed in (near to far; the room's shell, the most pixels, comes in the last).</summary>
    private const int OpaqueChunks = 3;

    /// <summary>Hands what is drawn so far to the GL's raster threads without waiting for them.</summary>
    internal static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.Flush();
    }

    /// <summary>
    /// Sorts the renderers' parts into the opaque list (near to far) and the blended one (far to near), marking which
    /// the eye sees (parts outside the view still cast shadows) and which lie beyond the reach of the near fade;
    /// returns the full-view tint, if any.
    /// </summary>
    private EngineMaterial? Collect(RenderWorld world, Vector3 eye, Vector3 forward, float coneHalfAngle)
    {
        _blended.Clear();
        _opaque.Clear();
        _casters.BeginFrame(ToRaylib(LampPosition));
        EngineMaterial? overlay = null;
        float floor = float.PositiveInfinity; // the lowest surface: no shadow falls below it
        var renderers = world.Renderers;
        for (int n = 0; n < renderers.Count; n++)
        {
            var r = renderers[n];
            var m = r.DrawMaterial ?? _fallback;
            if (m.Kind == ShaderKind.OverlayTint)
            {
                overlay = m;
                continue;
            }
            for (int i = 0; i < r.PartCount; i++)
            {
                if (!r.TryGetPart(i, out var mesh, out var matrix))
                {
                    continue;
                }
                var bounds = mesh.Bounds.Transformed(matrix);
                bool visible = InViewCone(bounds, eye, forward, coneHalfAngle);
                bool fades = r.SceneObject.Layer != RoomBoxer.Game.Scenes.GameLayers.Hands && bounds.SqrDistance(eye) < FadeReach * FadeReach;
                // only opaque parts go into the cached shadows (a dissolving one changes every frame), and never those
                // of the gloves and figures: they pause often and briefly, and each pause would draw the cache again
                bool still = !m.IsBlended && _features.Shadows is not null && !AlwaysMoves(r) && _casters.Observe(r, i, mesh, matrix, _frame);
                float distance = Vector3.DistanceSquared(eye, matrix.Translation);
                var item = new DrawItem(r, m, mesh, matrix, distance, IsShell(bounds) ? distance + ShellOrder : distance, visible, fades, still, i, bounds);
                (m.IsBlended ? _blended : _opaque).Add(item);
                floor = MathF.Min(floor, bounds.Min.Y);
            }
        }
        // A moving caster outside the lamp's view, or whose shadow cannot reach the eye's, is left out of the map:
        // with many figures about, drawing them all into it costs more than the rest of the shadow pass.
        var opaque = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque);
        for (int i = 0; i < opaque.Length; i++)
        {
            ref var item = ref opaque[i];
            if (!item.Still && (!ShadowMap.InLampView(item.Bounds, LampPosition)
                || (ShadowReach(item.Bounds, LampPosition, floor) is { } reach && !InViewCone(reach, eye, forward, coneHalfAngle))))
            {
                item = item with { ShadowUnseen = true };
            }
        }
        // Opaque near to far, so the software rasteriser's depth test skips hidden pixels, and the room's shell after
        // everything else (it is behind all that stands in the room, whatever the centres' distances say); blended far to near.
        _opaque.Sort(s_nearFirst);
        _blended.Sort(s_byDepth);
        return overlay;
    }

    /// <summary>Draws what casts a shadow (opaque meshes and dissolving fragments) into the lamp's shadow map.</summary>
    private void DrawShadows(Vector3 lamp, int width, int height)
    {
        if (_features.Shadows is not { } shadows)
        {
            return;
        }
        bool full = _casters.NeedsRebuild;
        if (full)
        {
            _casters.BeginRebuild();
        }
        var repair = full ? TexelRect.All(shadows.Size) : _casters.TakeRepair(_frame);
        bool bound = false;
        foreach (var item in _opaque)
        {
            if (!item.Still)
            {
                continue;
            }
            bool cached = !full && _casters.IsCached(item.Renderer, item.Part);
            if (cached && repair.IsEmpty)
            {
                continue;
            }
            if (!bound)
            {
                // the cleared region first: the parts that come to rest are then drawn over it whole
                shadows.BeginCache(lamp, repair);
                bound = true;
                RedrawRegion(shadows, repair);
            }
            if (!cached && _meshes.TryGet(item.Mesh, _frame, out var gpu, out var uploaded))
            {
                var rect = CoveredBy(shadows, item.Matrix, uploaded);
                shadows.AddToCache(gpu, ModelMatrix(item.Matrix), rect);
                _casters.MarkCached(item.Renderer, item.Part, rect);
                CacheJoins++;
            }
        }
        if (!bound && !repair.IsEmpty)
        {
            shadows.BeginCache(lamp, repair);
            RedrawRegion(shadows, repair);
        }
        if (full)
        {
            CacheRebuilds++;
        }
        else if (!repair.IsEmpty)
        {
            CacheRepairs++;
        }
        shadows.Begin(lamp);
        foreach (var item in _opaque)
        {
            if (!item.Still && !item.ShadowUnseen)
            {
                DrawMovingCaster(shadows, item);
            }
        }
        foreach (var item in _blended)
        {
            if (item.Material.Kind == ShaderKind.Dissolve)
            {
                DrawMovingCaster(shadows, item);
            }
        }
        shadows.End(width, height);
    }

    /// <summary>Draws the cached parts whose shadows reach <paramref name="region"/> into the cache's cleared region.</summary>
    private void RedrawRegion(ShadowMap shadows, TexelRect region)
    {
        if (region.IsEmpty)
        {
            return;
        }
        foreach (var item in _opaque)
        {
            if (item.Still && _casters.IsCached(item.Renderer, item.Part) && _meshes.TryGet(item.Mesh, _frame, out var gpu, out var uploaded)
                && CoveredBy(shadows, item.Matrix, uploaded).Intersects(region))
            {
                shadows.Draw(gpu, ModelMatrix(item.Matrix));
            }
        }
    }

    private static TexelRect CoveredBy(ShadowMap shadows, in Matrix4x4 matrix, Bounds uploaded)
    {
        var bounds = uploaded.Transformed(matrix);
        var a = ToRaylib(bounds.Min);
        var b = ToRaylib(bounds.Max);
        return shadows.CoveredBy(Vector3.Min(a, b), Vector3.Max(a, b));
    }

    private void DrawMovingCaster(ShadowMap shadows, in DrawItem item)
    {
        // a body's coarse surface: a soft shadow shows none of the finer one's detail, and a software GL pays per triangle
        if (_meshes.TryGetShadow(item.Mesh, _frame, out var gpu, out var uploaded))
        {
            // bounded by the vertices the GL was given: the map restores exactly what this draw covers next frame
            var bounds = uploaded.Transformed(item.Matrix);
            var a = ToRaylib(bounds.Min);
            var b = ToRaylib(bounds.Max);
            shadows.DrawMoving(gpu, ModelMatrix(item.Matrix), Vector3.Min(a, b), Vector3.Max(a, b));
        }
    }

    private void SetFrameUniforms(Scene scene, Vector3 lamp, Vector3 eye)
    {
        float time = scene.Time.Now;
        float music = EngineShader.GetGlobalFloat(s_music);
        var shadows = _features.Shadows;
        var programs = _features.Shaders.All;
        for (int i = 0; i < programs.Count; i++)
        {
            var p = programs[i];
            SetVec3(p, p.LightPos, lamp);
            SetVec3(p, p.LampColor, LampColor);
            SetVec3(p, p.Eye, eye);
            SetFloat(p, p.Time, time);
            SetFloat(p, p.MusicEffect, music);
            if (shadows is not null)
            {
                p.SetShadowMap(shadows.Depth);
                if (p.LightViewProjection >= 0) Raylib.SetShaderValueMatrix(p.Shader, p.LightViewProjection, shadows.LightViewProjection);
                SetFloat(p, p.ShadowTexel, 1f / shadows.Size);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _texts.Dispose();
    }

    private void DrawMesh(in DrawItem item)
    {
        var (renderer, m, mesh, matrix) = (item.Renderer, item.Material, item.Mesh, item.Matrix);
        if (!item.Visible || !_meshes.TryGet(mesh, _frame, out var gpu))
        {
            return;
        }
        // what comes too close to the eye fades, except the player's own gloves: they are meant to be that close
        var p = item.Fades ? _features.Shaders[m.Kind] : _features.Shaders.Distant(m.Kind);
        SetVec4(p, p.BaseColor, m.GetVector(s_baseColor));
        SetFloat(p, p.NearFade, 1f);
        if (m.MainTexture is { } texture && _textures.TryGet(texture, _frame, out var gpuTexture))
        {
            p.SetAlbedo(gpuTexture);
            SetFloat(p, p.TextureTile, m.TextureTile);
        }
        else
        {
            p.SetAlbedo(p.DefaultTexture);
            SetFloat(p, p.TextureTile, -1f);
        }
        switch (m.Kind)
        {
            case ShaderKind.MusicPulse:
                SetVec4(p, p.Emission, m.GetVector(s_emission));
                break;
            case ShaderKind.BodyHighlight:
            {
                var body = renderer.Transform;
                Raylib.SetShaderValueMatrix(p.Shader, p.BodyInverse, InverseModelMatrix(Matrix4x4.CreateFromQuaternion(body.Rotation) * Matrix4x4.CreateTranslation(body.Position)));
                SetFloat(p, p.BodyHeight, 1.8f * body.LossyScale.Y);
                SetFloat(p, p.PaintedAreas, mesh.Name == BodyAreas.MeshName ? 1f : 0f);
                SetVec4(p, p.Highlight, m.GetVector(s_highlight));
                SetVec4(p, p.SideMask, m.GetVector(s_side));
                SetVec4(p, p.HeightMask, m.GetVector(s_height));
                SetFloat(p, p.Beat, m.GetFloat(s_beat));
                break;
            }
            case ShaderKind.Hologram:
            {
                var b = renderer.Bounds;
                SetFloat(p, p.Built, m.GetFloat(s_built));
                Raylib.SetShaderValue(p.Shader, p.BuildRange, new Vector2(b.Min.Y, b.Max.Y), ShaderUniformDataType.Vec2);
                break;
            }
            case ShaderKind.Dissolve:
                SetFloat(p, p.Alpha, DissolveAlpha(m));
                break;
        }
        Raylib.DrawMesh(gpu, p.Material, ModelMatrix(matrix));
        DrawCalls++;
    }

    /// <summary>The lamp's fixture, unlit in its own colours, when the view can see it.</summary>
    private void DrawLampFixture(Vector3 eye, Vector3 forward, float coneHalfAngle)
    {
        var mesh = LampFixture.Mesh;
        var at = Matrix4x4.CreateTranslation(LampPosition);
        if (!InViewCone(mesh.Bounds.Transformed(at), eye, forward, coneHalfAngle) || !_meshes.TryGet(mesh, _frame, out var gpu))
        {
            return;
        }
        var p = _features.Shaders.Distant(ShaderKind.Unlit);
        SetVec4(p, p.BaseColor, Vector4.One);
        SetFloat(p, p.NearFade, 1f);
        p.SetAlbedo(p.DefaultTexture);
        SetFloat(p, p.TextureTile, -1f);
        Raylib.DrawMesh(gpu, p.Material, ModelMatrix(at));
        DrawCalls++;
    }

    private static void DrawParticles(RenderWorld world)
    {
        var systems = world.ParticleSystems;
        for (int n = 0; n < systems.Count; n++)
        {
            var ps = systems[n];
            var tint = ps.Material?.Color ?? Engine.Mathematics.Color.White;
            foreach (ref readonly var p in ps.Live)
            {
                float s = ps.CurrentSize(p);
                var c = ps.CurrentColor(p) * tint;
                Raylib.DrawCube(ToRaylib(ps.WorldPosition(p)), s, s, s, ToRaylib(c));
            }
        }
    }

    private static void DrawLines(RenderWorld world, Vector3 eye)
    {
        var lines = world.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            int n = line.PositionCount;
            int segments = line.Loop ? n : n - 1;
            var tint = line.SharedMaterial?.Color ?? Engine.Mathematics.Color.White;
            for (int i = 0; i < segments; i++)
            {
                float t0 = n > 1 ? (float)i / (n - 1) : 0f;
                float t1 = n > 1 ? (float)((i + 1) % n == 0 && line.Loop ? n - 1 : i + 1) / (n - 1) : 0f;
                var a = line.WorldPosition(i);
                var b = line.WorldPosition((i + 1) % n);
                float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) * line.WidthMultiplier;
                float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) * line.WidthMultiplier;
                var c = ToRaylib(Engine.Mathematics.Color.Lerp(line.StartColor, line.EndColor, (t0 + t1) * 0.5f) * tint);
                if (Math.Max(w0, w1) < 0.004f * Vector3.Distance(eye, a))
                {
                    Raylib.DrawLine3D(ToRaylib(a), ToRaylib(b), c);
                }
                else
                {
                    Raylib.DrawCylinderEx(ToRaylib(a), ToRaylib(b), w0 * 0.5f, w1 * 0.5f, 6, c);
                }
            }
        }
    }

    private void DrawWorldCanvases(RenderWorld world)
    {
        Rlgl.DisableBackfaceCulling();
        // indexed loops: a foreach over the read-only lists would box an enumerator each frame
        var canvases = world.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
            {
                continue;
            }
            // the layout was brought up to date when the canvas's texts were collected
            var elements = canvas.Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (e is UiImage image)
                {
                    DrawWorldRect(canvas, e.Rect, HoverTint(image, null));
                }
                else if (e is UiSlider slider)
                {
                    DrawWorldRect(canvas, slider.EmptyRect, slider.BackgroundColor);
                    DrawWorldRect(canvas, slider.FillRect, slider.FillColor);
                }
            }
        }
        Rlgl.DrawRenderBatchActive(); // the triangles are batched: draw them before culling comes back on
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawWorldRect(Canvas canvas, UiRect r, Engine.Mathematics.Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var c = ToRaylib(color);
        var p0 = ToRaylib(canvas.CanvasToWorld(r.Min));
        var p1 = ToRaylib(canvas.CanvasToWorld(new Vector2(r.X + r.Width, r.Y)));
        var p2 = ToRaylib(canvas.CanvasToWorld(r.Max));
        var p3 = ToRaylib(canvas.CanvasToWorld(new Vector2(r.X, r.Y + r.Height)));
        Raylib.DrawTriangle3D(p0, p1, p2, c);
        Raylib.DrawTriangle3D(p0, p2, p3, c);
    }

    /// <summary>
    /// How much of a dissolving material shows (1 whole, 0 gone). "_Alpha" is that amount itself (the death dissolve
    /// runs it from 1 to 0); "_ALPHA" is the dissolved share (wall fragments run it from 0 to 1, and 0 is the clean
    /// material); without either the material shows whole.
    /// </summary>
    internal static float DissolveAlpha(EngineMaterial m)
    {
        if (m.TryGetFloat(s_alpha, out float alpha))
        {
            return alpha;
        }
        return m.TryGetFloat(s_alphaUpper, out float dissolved) ? 1f - dissolved : 1f;
    }

    /// <summary>
    /// Font size in pixels of a label <paramref name="worldHeight"/> metres tall at <paramref name="depth"/> metres,
    /// or null when it is too small to see (a label shrunk to nothing is hidden, not drawn at the smallest size).
    /// </summary>
    internal static int? LabelPixelSize(float worldHeight, float focalPixels, float depth)
    {
        float pixels = depth > 0f ? worldHeight * focalPixels / depth : 0f;
        return pixels >= 1f && float.IsFinite(pixels) ? (int)Math.Clamp(pixels, 4f, 240f) : null;
    }

    private void DrawScreenCanvases(RenderWorld world, Vector2 viewport)
    {
        _canvases.Clear();
        var all = world.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                _canvases.Add(c);
            }
        }
        _canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var canvas in _canvases)
        {
            canvas.Size = viewport;
            canvas.UpdateLayout();
            var elements = canvas.Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                var r = e.Rect;
                if (e is UiImage image)
                {
                    Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, ToRaylib(HoverTint(image, Pointer)));
                }
                else if (e is UiSlider slider)
                {
                    var f = slider.FillRect;
                    Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, ToRaylib(slider.BackgroundColor));
                    Raylib.DrawRectangle((int)f.X, (int)f.Y, (int)f.Width, (int)f.Height, ToRaylib(slider.FillColor));
                }
                else if (e is UiText text && text.Text.Length > 0)
                {
                    if (LabelPixelSize(text.FontSize * text.Scale.Y, 1f, 1f) is not int size)
                    {
                        continue;
                    }
                    float w = _font?.Measure(text.Text, size).X ?? Raylib.MeasureText(text.Text, size);
                    float x = text.Alignment switch
                    {
                        UiTextAlignment.Left => r.X,
                        UiTextAlignment.Right => r.X + r.Width - w,
                        _ => r.X + (r.Width - w) * 0.5f,
                    };
                    var at = new Vector2(x, r.Y + (r.Height - size) * 0.5f);
                    if (_font is not null) _font.Draw(text.Text, at, size, ToRaylib(text.Color));
                    else Raylib.DrawText(text.Text, (int)at.X, (int)at.Y, size, ToRaylib(text.Color));
                }
            }
        }
    }

    private static Engine.Mathematics.Color HoverTint(UiImage image, Vector2? pointer)
    {
        var c = image.Color;
        if (image is UiButton b && pointer is Vector2 p && b.CanClick && b.Rect.Contains(p))
        {
            return Engine.Mathematics.Color.Lerp(c, Engine.Mathematics.Color.White, 0.25f);
        }
        return image is UiButton { CanClick: false } ? c * new Engine.Mathematics.Color(0.6f, 0.6f, 0.6f, 1f) : c;
    }

    // unchanged values are not sent again (see UniformCache)
    private static void SetFloat(MaterialProgram p, int loc, float value)
    {
        if (p.Uniforms.Changes(loc, new Vector4(value, 0f, 0f, 0f))) Raylib.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Float);
    }

    private static void SetVec3(MaterialProgram p, int loc, Vector3 value)
    {
        if (p.Uniforms.Changes(loc, new Vector4(value, 0f))) Raylib.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Vec3);
    }

    private static void SetVec4(MaterialProgram p, int loc, Vector4 value)
    {
        if (p.Uniforms.Changes(loc, value)) Raylib.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>How far from the eye the near fade reaches (it starts 0.12 m out), with room for a part's bounds to lag a frame.</summary>
    private const float FadeReach = 0.2f;

    /// <summary>Half the opening angle of the cone round the view's diagonal, in radians.</summary>
    internal static float ViewConeHalfAngle(float verticalFovDegrees, Vector2 viewport)
    {
        float aspect = viewport.Y > 0f ? viewport.X / viewport.Y : 1f;
        float tanHalf = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return MathF.Atan(tanHalf * MathF.Sqrt(1f + aspect * aspect));
    }

    /// <summary>
    /// True unless the sphere round <paramref name="bounds"/> lies wholly outside the cone round the view: a cheap
    /// test that never drops what is on screen (the cone holds the whole view frustum).
    /// </summary>
    internal static bool InViewCone(Bounds bounds, Vector3 eye, Vector3 forward, float halfAngle)
    {
        var v = bounds.Center - eye;
        float radius = bounds.Extents.Length() + 0.05f;
        float distance = v.Length();
        if (distance <= radius)
        {
            return true;
        }
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(v, forward) / distance, -1f, 1f));
        return angle - MathF.Asin(radius / distance) < halfAngle;
    }

    /// <summary>
    /// Box round everywhere the shadow of <paramref name="caster"/> can fall from a lamp at <paramref name="lamp"/>: the
    /// caster and its outline projected down onto the plane at height <paramref name="floor"/>, below which nothing
    /// lies. Null when the caster reaches the lamp's height, as its shadow then runs out without bound.
    /// </summary>
    internal static Bounds? ShadowReach(Bounds caster, Vector3 lamp, float floor)
    {
        var min = caster.Min;
        var max = caster.Max;
        if (max.Y >= lamp.Y - 0.01f || !float.IsFinite(floor))
        {
            return null;
        }
        var lo = min;
        var hi = max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            // a corner below the floor stays where it is: its shadow cannot fall farther than itself
            float t = MathF.Max((lamp.Y - floor) / (lamp.Y - corner.Y), 1f);
            var onFloor = lamp + (corner - lamp) * t;
            lo = Vector3.Min(lo, onFloor);
            hi = Vector3.Max(hi, onFloor);
        }
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    private static bool AlwaysMoves(Renderer r) =>
        r is SkinnedMeshRenderer || r.SceneObject.Layer is RoomBoxer.Game.Scenes.GameLayers.Hands or RoomBoxer.Game.Scenes.GameLayers.Player
            or RoomBoxer.Game.Scenes.GameLayers.Enemy or RoomBoxer.Game.Scenes.GameLayers.EnemyTarget or RoomBoxer.Game.Scenes.GameLayers.Agents;

    /// <summary>Added to the sort key of the room's shell: more than any squared distance inside a room.</summary>
    private const float ShellOrder = 1e6f;

    /// <summary>
    /// True for a floor, wall or ceiling slab: at least 2 m across in two directions. Drawn after the rest, so what
    /// stands in front of it hides its pixels before they are shaded instead of painting over them.
    /// </summary>
    internal static bool IsShell(Bounds bounds)
    {
        var s = bounds.Size;
        int wide = (s.X >= 2f ? 1 : 0) + (s.Y >= 2f ? 1 : 0) + (s.Z >= 2f ? 1 : 0);
        return wide >= 2;
    }

    /// <summary>A part to draw; <paramref name="Order"/> sorts the opaque list (near first, the shell last).</summary>
    private readonly record struct DrawItem(Renderer Renderer, EngineMaterial Material, Mesh Mesh, Matrix4x4 Matrix, float DistanceSquared, float Order, bool Visible, bool Fades, bool Still, int Part, Bounds Bounds, bool ShadowUnseen = false);
}
