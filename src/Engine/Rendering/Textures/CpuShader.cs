namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A shader pass that runs on the CPU when a material of it is blitted: the tools' passes (packing, baking) that
/// must run headless too. Registered by name and found with <see cref="Shader.Find"/>.
/// </summary>
/// <remarks>
/// A pass is prepared once per blit (it reads the material's properties then) and shades whole rows, which the
/// blit spreads over the cores; a row shader must only write its own row.
/// </remarks>
public sealed class CpuShader
{
    private readonly Func<Material, Texture, int, int, CpuRowShader> _prepare;

    /// <summary>Makes a pass called <paramref name="name"/>; <paramref name="prepare"/>(material, source, width, height) returns its row shader.</summary>
    public CpuShader(string name, Func<Material, Texture, int, int, CpuRowShader> prepare)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(prepare);
        Name = name;
        _prepare = prepare;
    }

    /// <summary>The name the pass is found by.</summary>
    public string Name { get; }

    /// <summary>The row shader for one blit of <paramref name="source"/> through <paramref name="material"/> into a width × height target.</summary>
    public CpuRowShader Prepare(Material material, Texture source, int width, int height) => _prepare(material, source, width, height);
}
