using Raylib_cs;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.App.Rendering;

/// <summary>Compiles one program per shader kind and checks each: a shader that fails to build is an error, never a silent fallback.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly MaterialProgram[] _programs;

    private ShaderLibrary(MaterialProgram[] programs) => _programs = programs;

    /// <summary>Builds every program; on failure returns null and names the shader that failed.</summary>
    public static ShaderLibrary? Load(out string? error)
    {
        var kinds = Enum.GetValues<ShaderKind>();
        var programs = new MaterialProgram[kinds.Length];
        foreach (var kind in kinds)
        {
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
            var shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
            if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
            {
                error = $"the {kind} shader did not compile (see the log above)";
                return null;
            }
            programs[(int)kind] = new MaterialProgram(shader);
        }
        error = null;
        return new ShaderLibrary(programs);
    }

    /// <summary>The program of a shader kind.</summary>
    public MaterialProgram this[ShaderKind kind] => _programs[(int)kind];

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var p in _programs)
        {
            Raylib.UnloadShader(p.Shader);
        }
    }
}
