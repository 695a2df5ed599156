using System.Numerics;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// The lamp's shadow map: a depth texture seen from the lamp looking straight down through a wide frustum,
/// drawn with a depth-only program. The casters that stand still are drawn into a second, cached map only when
/// they change; each frame draws the moving casters over the map, after copying back from the cache only the
/// texels the last frame's moving casters drew over (copying the whole map each frame cost a third of the pass).
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{

    /// <summary>Full opening angle of the lamp's view: wide enough to reach a large room's corners from the ceiling.</summary>
    public const float FieldOfView = 140f;

    // the lamp's view starts and ends this far below it
    private const float Near = 0.25f;
    private const float Far = 12f;

    private readonly uint _framebuffer;
    private readonly (uint Framebuffer, uint Depth) _cache;
    private readonly Shader _shader;
    private readonly int _lightVpLoc;
    private Material _material;
    private Matrix4x4 _viewProjection;
    // what the last frame's moving casters drew over the cached picture, and what this frame's have drawn so far
    private TexelRect _stale;
    private TexelRect _drawn;
    private bool _scissored;

    private ShadowMap(uint framebuffer, Texture2D depth, (uint, uint) cache, Shader shader, int size)
    {
        _framebuffer = framebuffer;
        _cache = cache;
        Depth = depth;
        _shader = shader;
        Size = size;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _lightVpLoc = Raylib.GetShaderLocation(shader, "lightVP");
        _stale = TexelRect.All(size);
    }

    /// <summary>The depth texture.</summary>
    public Texture2D Depth { get; }

    /// <summary>Side in texels.</summary>
    public int Size { get; }

    /// <summary>The lamp's view-projection matrix (raylib space, raylib's layout) of the last <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>
    /// Makes a map of <paramref name="size"/> texels whose lookups compare in the sampler, bilinearly filtered when
    /// <paramref name="filtered"/>; null with the reason when the GL cannot.
    /// </summary>
    public static ShadowMap? Create(int size, bool filtered, out string? error)
    {
        var prefix = "#version 330\n";
        if (ShaderLibrary.Compile(prefix + ShaderSources.ShadowVertex, prefix + ShaderSources.ShadowFragment) is not Shader shader)
        {
            error = "the shadow-map shader did not compile";
            return null;
        }
        if (DepthTarget(size, out error) is not { } map)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        if (DepthTarget(size, out error) is not { } cache)
        {
            Rlgl.UnloadFramebuffer(map.Framebuffer);
            Rlgl.UnloadTexture(map.Depth);
            Raylib.UnloadShader(shader);
            return null;
        }
        error = null;
        GlNative.BindTexture(GlNative.Texture2D, map.Depth);
        int filter = filtered ? GlNative.Linear : GlNative.Nearest;
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMinFilter, filter);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureMagFilter, filter);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureCompareFunc, GlNative.LessOrEqual);
        GlNative.BindTexture(GlNative.Texture2D, 0);
        var texture = new Texture2D { Id = map.Depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        return new ShadowMap(map.Framebuffer, texture, cache, shader, size);
    }

    /// <summary>A frame buffer with a depth texture of <paramref name="size"/> texels and nothing else; null with the reason when the GL cannot make one.</summary>
    private static (uint Framebuffer, uint Depth)? DepthTarget(int size, out string? error)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = fbo == 0 ? 0 : Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || depth == 0)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            error = "no shadow-map frame buffer or depth texture";
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            error = "the shadow-map frame buffer is incomplete";
            return null;
        }
        error = null;
        return (fbo, depth);
    }

    /// <summary>
    /// True unless <paramref name="box"/> lies wholly outside the lamp's view from <paramref name="lamp"/>, so that
    /// nothing of it can reach the map (either space: the view is the same mirrored in z).
    /// </summary>
    public static bool InLampView(RoomBoxer.Engine.Mathematics.Bounds box, Vector3 lamp)
    {
        var min = box.Min;
        var max = box.Max;
        float deepest = lamp.Y - min.Y; // the view widens downwards: the box's lowest side reaches out the farthest
        float reach = deepest * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        return deepest > Near && lamp.Y - max.Y < Far
            && min.X - lamp.X < reach && lamp.X - max.X < reach
            && min.Z - lamp.Z < reach && lamp.Z - max.Z < reach;
    }

    /// <summary>The lamp's view-projection in raylib space for a lamp at <paramref name="lamp"/> (raylib space), in raylib's layout.</summary>
    public static Matrix4x4 ViewProjection(Vector3 lamp) => Matrix4x4.Transpose(NumericsViewProjection(lamp));

    /// <summary>The same matrix in System.Numerics' layout (row vectors on the left).</summary>
    private static Matrix4x4 NumericsViewProjection(Vector3 lamp)
    {
        var view = Matrix4x4.CreateLookAt(lamp, lamp - Vector3.UnitY, Vector3.UnitZ);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, 1f, Near, Far);
        // System.Numerics maps depth to [0, 1]; the shaders apply the same matrix, so both sides agree.
        return view * projection;
    }

    /// <summary>
    /// The texels of a <paramref name="size"/>-texel map seen through <paramref name="viewProjection"/> (System.Numerics
    /// layout) that a box from <paramref name="min"/> to <paramref name="max"/> (raylib space) can cover, with a texel
    /// to spare round it; the whole map when the box reaches the lamp's plane, where the projection has no bound.
    /// </summary>
    internal static TexelRect Covered(Vector3 min, Vector3 max, Matrix4x4 viewProjection, int size)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (!(clip.W > 1e-3f))
            {
                return TexelRect.All(size);
            }
            float x = (clip.X / clip.W * 0.5f + 0.5f) * size, y = (clip.Y / clip.W * 0.5f + 0.5f) * size;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        if (!float.IsFinite(x0 + y0 + x1 + y1))
        {
            return TexelRect.All(size);
        }
        return new TexelRect(Clamp(x0 - 1f), Clamp(y0 - 1f), Clamp(x1 + 2f), Clamp(y1 + 2f));

        int Clamp(float v) => (int)Math.Clamp(MathF.Floor(v), 0f, size);
    }

    /// <summary>
    /// Binds the cached map of the still casters as the target and clears <paramref name="region"/> of it (all of it,
    /// or none); until <see cref="Begin"/>, draws through <see cref="Draw"/> reach only that region, and those through
    /// <see cref="AddToCache"/> the whole map.
    /// </summary>
    public void BeginCache(Vector3 lamp, TexelRect region)
    {
        Bind(_cache.Framebuffer, lamp);
        if (!region.IsEmpty)
        {
            Scissor(region);
            Rlgl.ClearScreenBuffers();
        }
        // the map holds the old cache's picture there
        _stale = _stale.Union(region);
    }

    /// <summary>The texels a box from <paramref name="min"/> to <paramref name="max"/> (raylib space) can cover in the lamp's view of the last bind.</summary>
    public TexelRect CoveredBy(Vector3 min, Vector3 max) => Covered(min, max, _viewProjection, Size);

    /// <summary>Draws a caster that came to rest over the cache (after <see cref="BeginCache"/>); <paramref name="rect"/> is what it covers.</summary>
    public void AddToCache(Raylib_cs.Mesh mesh, Matrix4x4 model, TexelRect rect)
    {
        EndScissor();
        _stale = _stale.Union(rect);
        Raylib.DrawMesh(mesh, _material, model);
    }

    private void Scissor(TexelRect region)
    {
        _scissored = true;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(region.X0, region.Y0, region.X1 - region.X0, region.Y1 - region.Y0);
    }

    private void EndScissor()
    {
        if (_scissored)
        {
            _scissored = false;
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Binds the map as the target, filled with the cached still casters; moving casters are drawn through
    /// <see cref="DrawMoving"/> until <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 lamp)
    {
        // a blit honours the scissor too
        EndScissor();
        Bind(_framebuffer, lamp);
        if (!_stale.IsEmpty)
        {
            Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, _cache.Framebuffer);
            Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, _framebuffer);
            // raylib passes these on as glBlitFramebuffer's corners (x0, y0, x1, y1), whatever its names say
            GlNative.BlitFramebuffer(_stale.X0, _stale.Y0, _stale.X1, _stale.Y1, _stale.X0, _stale.Y0, _stale.X1, _stale.Y1, GlNative.DepthBufferBit);
            Rlgl.EnableFramebuffer(_framebuffer);
        }
        _drawn = default;
    }

    private void Bind(uint framebuffer, Vector3 lamp)
    {
        Rlgl.DrawRenderBatchActive();
        _viewProjection = NumericsViewProjection(lamp);
        LightViewProjection = Matrix4x4.Transpose(_viewProjection);
        Raylib.SetShaderValueMatrix(_shader, _lightVpLoc, LightViewProjection);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthTest();
        // only the faces turned away from the lamp go in: the lit side then never shadows itself (no acne)
        Rlgl.SetCullFace(0);
    }

    /// <summary>Draws a still caster into the cache's cleared region (between <see cref="BeginCache"/> and <see cref="Begin"/>).</summary>
    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 model) => Raylib.DrawMesh(mesh, _material, model);

    /// <summary>
    /// Draws a moving caster into the map; <paramref name="min"/> and <paramref name="max"/> (raylib space) bound
    /// everything it draws, so the next frame knows which texels to restore from the cache.
    /// </summary>
    public void DrawMoving(Raylib_cs.Mesh mesh, Matrix4x4 model, Vector3 min, Vector3 max)
    {
        _drawn = _drawn.Union(Covered(min, max, _viewProjection, Size));
        Raylib.DrawMesh(mesh, _material, model);
    }

    /// <summary>Goes back to the screen's frame buffer of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void End(int width, int height)
    {
        _stale = _drawn;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(Depth.Id);
        Rlgl.UnloadFramebuffer(_cache.Framebuffer);
        Rlgl.UnloadTexture(_cache.Depth);
        Raylib.UnloadShader(_shader);
    }
}
