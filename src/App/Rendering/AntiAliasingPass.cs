using System.Numerics;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Smooths edges after the scene is drawn: the 3D picture goes into an off-screen target, then onto the screen
/// through an edge-aware blur. Cheaper than multisampling on a software GL, where 4× multisampling costs more
/// than the whole scene. The blur runs in two draws: one copies the picture and marks its edges in the screen's
/// depth buffer, the second, depth-tested, smooths only the marked pixels; a software GL then skips the costly
/// taps on the flat rest of the picture. (Without a depth buffer the second draw covers every pixel and leaves
/// the flat ones as they are, so the picture is the same, only slower.)
/// </summary>
internal sealed class AntiAliasingPass : IDisposable
{
    private readonly Shader _edges;
    private readonly Shader _smooth;
    private readonly int _texelLoc;
    private readonly int _edgesTintLoc, _smoothTintLoc;
    private RenderTexture2D _target;

    private AntiAliasingPass(Shader edges, Shader smooth)
    {
        _edges = edges;
        _smooth = smooth;
        _texelLoc = Raylib.GetShaderLocation(smooth, "texel");
        _edgesTintLoc = Raylib.GetShaderLocation(edges, "tint");
        _smoothTintLoc = Raylib.GetShaderLocation(smooth, "tint");
    }

    /// <summary>Builds the pass; null with the reason when its shader does not compile.</summary>
    public static AntiAliasingPass? Create(out string? error)
    {
        if (ShaderLibrary.Compile("#version 330\n" + ShaderSources.ScreenVertex, "#version 330\n#define EDGES 1\n" + ShaderSources.Fxaa) is not Shader edges)
        {
            error = "the anti-aliasing shader did not compile";
            return null;
        }
        if (ShaderLibrary.Compile("#version 330\n" + ShaderSources.ScreenVertex, "#version 330\n#define EDGES 0\n" + ShaderSources.Fxaa) is not Shader smooth)
        {
            Raylib.UnloadShader(edges);
            error = "the anti-aliasing shader did not compile";
            return null;
        }
        error = null;
        return new AntiAliasingPass(edges, smooth);
    }

    /// <summary>Points drawing at the off-screen target of the screen's size; false (drawing stays on screen) when it cannot be made.</summary>
    public bool Begin(int width, int height, out string? error)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0 || !Raylib.IsRenderTextureValid(_target))
            {
                _target = default;
                error = "no off-screen target for anti-aliasing";
                return false;
            }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // the neighbours of a border pixel are read from the border itself, not from the far side
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        error = null;
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>
    /// Ends the off-screen drawing and draws the smoothed picture onto the screen, blended towards
    /// <paramref name="tint"/> by its alpha (transparent: no tint), as a rectangle of that colour drawn over it would.
    /// </summary>
    public void End(Color tint)
    {
        Raylib.EndTextureMode();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Raylib.SetShaderValue(_smooth, _texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        var mix = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        Raylib.SetShaderValue(_edges, _edgesTintLoc, mix, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_smooth, _smoothTintLoc, mix, ShaderUniformDataType.Vec4);
        // the picture covers the screen: blending it in would only read back pixels it replaces anyway
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        GlNative.DepthFunc(GlNative.Always);
        Draw(_edges, w, h);
        // raylib's screen quads lie at depth just under 1: with LEQUAL they pass only where an edge wrote 1
        GlNative.DepthFunc(GlNative.LessOrEqualDepth);
        Rlgl.DisableDepthMask();
        Draw(_smooth, w, h);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    private void Draw(Shader shader, int w, int h)
    {
        Raylib.BeginShaderMode(shader);
        // render textures are stored bottom row first: a negative height flips it upright
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_edges);
        Raylib.UnloadShader(_smooth);
    }
}
