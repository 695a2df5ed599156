using System.Numerics;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// The lamp's shadow map: a depth texture seen from the lamp looking straight down through a wide frustum,
/// drawn each frame from the opaque meshes with a depth-only program.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Full opening angle of the lamp's view: wide enough to reach a large room's corners from the ceiling.</summary>
    public const float FieldOfView = 140f;

    private readonly uint _framebuffer;
    private readonly Shader _shader;
    private readonly int _lightVpLoc;
    private Material _material;

    private ShadowMap(uint framebuffer, Texture2D depth, Shader shader, int size)
    {
        _framebuffer = framebuffer;
        Depth = depth;
        _shader = shader;
        Size = size;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _lightVpLoc = Raylib.GetShaderLocation(shader, "lightVP");
    }

    /// <summary>The depth texture.</summary>
    public Texture2D Depth { get; }

    /// <summary>Side in texels.</summary>
    public int Size { get; }

    /// <summary>The lamp's view-projection matrix (raylib space, raylib's layout) of the last <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Makes a map of <paramref name="size"/> texels; null with the reason when the GL cannot.</summary>
    public static ShadowMap? Create(int size, out string? error)
    {
        var prefix = "#version 330\n";
        if (ShaderLibrary.Compile(prefix + ShaderSources.ShadowVertex, prefix + ShaderSources.ShadowFragment) is not Shader shader)
        {
            error = "the shadow-map shader did not compile";
            return null;
        }
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = fbo == 0 ? 0 : Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || depth == 0)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            Raylib.UnloadShader(shader);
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
            Raylib.UnloadShader(shader);
            error = "the shadow-map frame buffer is incomplete";
            return null;
        }
        error = null;
        var texture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        return new ShadowMap(fbo, texture, shader, size);
    }

    /// <summary>The lamp's view-projection in raylib space for a lamp at <paramref name="lamp"/> (raylib space), in raylib's layout.</summary>
    public static Matrix4x4 ViewProjection(Vector3 lamp)
    {
        var view = Matrix4x4.CreateLookAt(lamp, lamp - Vector3.UnitY, Vector3.UnitZ);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, 1f, 0.25f, 12f);
        // System.Numerics maps depth to [0, 1]; the shaders apply the same matrix, so both sides agree.
        return Matrix4x4.Transpose(view * projection);
    }

    /// <summary>Binds the map as the target and clears it; draws through <see cref="Draw"/> go into it until <see cref="End"/>.</summary>
    public void Begin(Vector3 lamp)
    {
        Rlgl.DrawRenderBatchActive();
        LightViewProjection = ViewProjection(lamp);
        Raylib.SetShaderValueMatrix(_shader, _lightVpLoc, LightViewProjection);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // only the faces turned away from the lamp go in: the lit side then never shadows itself (no acne)
        Rlgl.SetCullFace(0);
    }

    /// <summary>Draws a mesh into the map.</summary>
    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 model) => Raylib.DrawMesh(mesh, _material, model);

    /// <summary>Goes back to the screen's frame buffer of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void End(int width, int height)
    {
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
        Raylib.UnloadShader(_shader);
    }
}
