using System.Numerics;

namespace RoomBoxer.Engine.Rendering;

public sealed partial class Material
{
    private Dictionary<int, Texture>? _textures;
    private Dictionary<int, Matrix4x4>? _matrices;

    /// <summary>The CPU pass this material runs when blitted (see <see cref="Graphics.Blit"/>); null for the drawn kinds.</summary>
    public CpuShader? Pass { get; }

    /// <summary>Makes a material that runs <paramref name="pass"/> (a shader found with <see cref="Shader.Find"/>).</summary>
    public Material(CpuShader pass)
        : this(ShaderKind.Unlit, pass?.Name)
    {
        ArgumentNullException.ThrowIfNull(pass);
        Pass = pass;
    }

    /// <summary>Sets a texture property by name; null clears it.</summary>
    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>Sets a texture property by id; null clears it.</summary>
    public void SetTexture(int id, Texture? texture)
    {
        if (texture is null)
        {
            _textures?.Remove(id);
        }
        else
        {
            (_textures ??= new())[id] = texture;
        }
        Version++;
    }

    /// <summary>The texture property called <paramref name="name"/>, or null when it was never set.</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The texture property <paramref name="id"/>, or null when it was never set.</summary>
    public Texture? GetTexture(int id) => _textures is not null && _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>Sets a 4×4 matrix property by name.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>Sets a 4×4 matrix property by id.</summary>
    public void SetMatrix(int id, Matrix4x4 value)
    {
        (_matrices ??= new())[id] = value;
        Version++;
    }

    /// <summary>The matrix property called <paramref name="name"/>; identity when it was never set.</summary>
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    /// <summary>The matrix property <paramref name="id"/>; identity when it was never set.</summary>
    public Matrix4x4 GetMatrix(int id) => _matrices is not null && _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;

    private void CopyTexturesAndMatrices(Material source)
    {
        if (source._textures is not null)
        {
            _textures = new(source._textures);
        }
        if (source._matrices is not null)
        {
            _matrices = new(source._matrices);
        }
    }
}
