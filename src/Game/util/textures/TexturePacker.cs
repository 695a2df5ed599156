using System.Numerics;
using RoomBoxer.Engine.Rendering;

namespace TovikGames.Useful;

/// <summary>
/// Packs channels of up to six source textures into one RGBA texture: each source channel can go, inverted or not,
/// to any output channel. The packing runs through the "Hidden/TexturePacker" pass, on the CPU, so it works headless.
/// </summary>
public sealed class TexturePacker
{
    /// <summary>The most sources one packing takes (the pass has six slots).</summary>
    public const int MaxInputs = TexturePackerShader.Slots;

    private readonly string _shaderName = TexturePackerShader.Name;
    private readonly List<TextureInput> _texInputs = new();
    private Material? _material;

    static TexturePacker() => TexturePackerShader.Register();

    /// <summary>The sources, in order.</summary>
    public IReadOnlyList<TextureInput> texInputs => _texInputs;

    /// <summary>Width and height of the result in pixels (1 to 8192).</summary>
    public int resolution = 2048;

    /// <summary>Makes the packing material, once.</summary>
    /// <exception cref="InvalidOperationException">The packing shader cannot be found.</exception>
    public void Initialize()
    {
        if (_material is not null)
        {
            return;
        }
        var pass = Shader.Find(_shaderName) ?? throw new InvalidOperationException($"The texture packing shader \"{_shaderName}\" was not found.");
        _material = new Material(pass) { Name = _shaderName };
    }

    /// <summary>Appends a source.</summary>
    /// <exception cref="InvalidOperationException">Six sources are listed already.</exception>
    public void Add(TextureInput entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_texInputs.Count >= MaxInputs)
        {
            throw new InvalidOperationException($"The texture packer takes at most {MaxInputs} sources; a seventh would be dropped.");
        }
        _texInputs.Add(entry);
    }

    /// <summary>Removes the first occurrence of a source.</summary>
    public void Remove(TextureInput input) => _texInputs.Remove(input);

    /// <summary>Empties every slot of the pass: black textures and no channels.</summary>
    public void ClearProperties()
    {
        Initialize();
        for (int i = 0; i < MaxInputs; i++)
        {
            _material!.SetTexture(TexturePackerShader.TexId(i), Texture2D.BlackTexture);
            _material.SetVector(TexturePackerShader.InId(i), Vector4.Zero);
        }
    }

    /// <summary>Packs the sources into a new texture of <see cref="resolution"/>².</summary>
    /// <exception cref="InvalidOperationException">The resolution is outside 1 to 8192, or the shader is missing.</exception>
    public Texture2D Create()
    {
        if (resolution is < 1 or > 8192)
        {
            throw new InvalidOperationException($"A packed texture of {resolution} pixels a side is not possible (1 to 8192).");
        }
        Initialize();
        // slots left over from an earlier packing of more sources must not mix in
        ClearProperties();
        var material = _material!;
        for (int i = 0; i < _texInputs.Count; i++)
        {
            var input = _texInputs[i];
            material.SetTexture(TexturePackerShader.TexId(i), input.texture ?? Texture2D.BlackTexture);
            material.SetVector(TexturePackerShader.InId(i), Flags(input, static c => c.enabled));
            material.SetVector(TexturePackerShader.InvId(i), Flags(input, static c => c.invert));
            material.SetMatrix(TexturePackerShader.OutId(i), Routing(input));
        }
        return TextureUtility.GenerateTexture(resolution, resolution, material);
    }

    private static Vector4 Flags(TextureInput input, Func<TextureChannelInput, bool> flag) => new(
        flag(input.GetChannelInput(TextureChannel.Red)) ? 1f : 0f,
        flag(input.GetChannelInput(TextureChannel.Green)) ? 1f : 0f,
        flag(input.GetChannelInput(TextureChannel.Blue)) ? 1f : 0f,
        flag(input.GetChannelInput(TextureChannel.Alpha)) ? 1f : 0f);

    private static Matrix4x4 Routing(TextureInput input)
    {
        var m = new Matrix4x4();
        for (int c = 0; c < 4; c++)
        {
            int output = (int)input.GetChannelInput((TextureChannel)c).output;
            m[c, output] = 1f;
        }
        return m;
    }
}
