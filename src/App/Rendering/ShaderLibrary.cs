using Raylib_cs;
using RoomBoxer.Engine.Rendering;
using Shader = Raylib_cs.Shader;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Compiles four programs per shader kind (one that dissolves what touches the eye and one for what is surely
/// farther away, each with and without a texture) and checks each: a shader that fails to build is reported, never
/// a silent fallback. The untextured programs exist because a software GL runs both sides of a branch: a texture
/// lookup skipped by a uniform still costs its full price on every pixel.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly MaterialProgram[] _programs;
    private readonly int _kinds;

    private ShaderLibrary(MaterialProgram[] programs, int kinds, int shadowTaps)
    {
        _programs = programs;
        _kinds = kinds;
        ShadowTaps = shadowTaps;
    }

    /// <summary>Every program, both variants of each kind.</summary>
    public IReadOnlyList<MaterialProgram> All => _programs;

    /// <summary>Shadow-map taps the programs were built with (0: no shadows).</summary>
    public int ShadowTaps { get; }

    /// <summary>Builds every program with <paramref name="shadowTaps"/>; on failure frees what was built, returns null and names the shader that failed.</summary>
    public static ShaderLibrary? Load(int shadowTaps, out string? error)
    {
        var kinds = Enum.GetValues<ShaderKind>();
        var programs = new MaterialProgram[kinds.Length * 4];
        for (int i = 0; i < programs.Length; i++)
        {
            var kind = kinds[i % kinds.Length];
            bool fades = i / kinds.Length % 2 == 0;
            bool textured = i < kinds.Length * 2;
            string prefix = $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n#define NEAR_FADE {(fades ? 1 : 0)}\n#define TEXTURED {(textured ? 1 : 0)}\n";
            string fragment = kind switch
            {
                ShaderKind.Transparent => ShaderSources.Transparent,
                ShaderKind.BodyHighlight => ShaderSources.BodyHighlight,
                ShaderKind.Hologram => ShaderSources.Hologram,
                ShaderKind.Dissolve => ShaderSources.Dissolve,
                ShaderKind.MusicPulse => ShaderSources.MusicPulse,
                ShaderKind.Unlit or ShaderKind.OverlayTint => ShaderSources.Unlit,
                _ => ShaderSources.Lit,
            };
            if (Compile(prefix + ShaderSources.Vertex, prefix + fragment) is not Shader shader)
            {
                foreach (var p in programs)
                {
                    if (p is not null) Raylib.UnloadShader(p.Shader);
                }
                error = $"the {kind} shader";
                return null;
            }
            programs[i] = new MaterialProgram(shader);
        }
        error = null;
        return new ShaderLibrary(programs, kinds.Length, shadowTaps);
    }

    /// <summary>Compiles a program from two sources; null when it does not build (raylib logs why).</summary>
    public static Shader? Compile(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
        {
            if (shader.Id != 0) Raylib.UnloadShader(shader);
            return null;
        }
        return shader;
    }

    /// <summary>
    /// The program of a shader kind: <paramref name="fades"/> for surfaces that may come to the eye (false for those
    /// farther than the fade reaches, or the player's own gloves), <paramref name="textured"/> when a texture is bound.
    /// </summary>
    public MaterialProgram Get(ShaderKind kind, bool fades, bool textured) =>
        _programs[(int)kind + (fades ? 0 : _kinds) + (textured ? 0 : 2 * _kinds)];

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var p in _programs)
        {
            Raylib.UnloadShader(p.Shader);
        }
    }
}
