using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// A material: the shader kind that draws it and its named float, colour and vector properties.
/// </summary>
/// <remarks>
/// Colours and vectors share one store (a colour is the vector r, g, b, a), so <see cref="GetVector(string)"/>
/// reads a colour property too. Reading a property that was never set gives 0 (or transparent black); use
/// <see cref="HasProperty(string)"/> to tell. Setting a property that exists already does not allocate.
/// </remarks>
public sealed partial class Material : SharedAsset
{
    /// <summary>The base colour property ("_BaseColor") that every built-in shader kind reads.</summary>
    public static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    /// <summary>Render queue of opaque materials.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Render queue of blended materials (drawn after the opaque ones, far to near).</summary>
    public const int TransparentQueue = 3000;

    /// <summary>Render queue of full-view overlays, drawn last.</summary>
    public const int OverlayQueue = 4000;

    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private int _renderQueue = -1;

    /// <summary>Makes a material of <paramref name="kind"/> with a white base colour.</summary>
    public Material(ShaderKind kind = ShaderKind.Lit, string? name = null)
    {
        Kind = kind;
        if (name is not null)
        {
            Name = name;
        }
        _vectors[BaseColorId] = Vector4.One;
    }

    /// <summary>Copies <paramref name="source"/>: kind, render queue and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Kind = source.Kind;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        TextureTile = source.TextureTile;
        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }
        foreach (var kv in source._vectors)
        {
            _vectors[kv.Key] = kv.Value;
        }
        CopyTexturesAndMatrices(source);
    }

    /// <summary>The id of the texture property drawn multiplied with the colour ("_MainTex").</summary>
    public static readonly int MainTextureId = Shader.PropertyToID("_MainTex");

    /// <summary>The texture drawn multiplied with the colour (the "_MainTex" texture property); null: plain colour.</summary>
    public Texture? MainTexture { get => GetTexture(MainTextureId); set => SetTexture(MainTextureId, value); }

    /// <summary>
    /// How the texture is laid on: a positive value repeats it every that many metres across the surface it faces
    /// (a floor or wall needs no uv), zero uses the mesh's uv.
    /// </summary>
    public float TextureTile { get; set; }

    /// <summary>The shader kind that draws this material.</summary>
    public ShaderKind Kind { get; set; }

    /// <summary>
    /// Drawing order: lower first. Defaults to <see cref="GeometryQueue"/> for opaque kinds,
    /// <see cref="TransparentQueue"/> for blended ones and <see cref="OverlayQueue"/> for the overlay tint.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : DefaultQueue(Kind);
        set => _renderQueue = value;
    }

    /// <summary>True when the material is drawn blended (render queue from <see cref="TransparentQueue"/> on).</summary>
    public bool IsBlended => RenderQueue >= TransparentQueue || Kind is ShaderKind.Hologram or ShaderKind.Dissolve;

    /// <summary>The base colour ("_BaseColor").</summary>
    public Color Color
    {
        get => GetColor(BaseColorId);
        set => SetColor(BaseColorId, value);
    }

    /// <summary>The renderer that made this material as its own copy, or null for a shared material.</summary>
    internal Renderer? Owner { get; set; }

    /// <summary>Bumped on every property change, so a renderer can cache what it uploads.</summary>
    public int Version { get; private set; }

    /// <summary>True when the material has a float, colour or vector property called <paramref name="name"/>.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>True when the material has a float, colour or vector property with this id.</summary>
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>Sets a float property by id.</summary>
    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    /// <summary>A float property; 0 when absent.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>A float property by id; 0 when absent.</summary>
    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;

    /// <summary>Reads a float property if present.</summary>
    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());

    /// <summary>Sets a colour property by id.</summary>
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    /// <summary>A colour property; transparent black when absent.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>A colour property by id; transparent black when absent.</summary>
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>Sets a vector property by id.</summary>
    public void SetVector(int id, Vector4 value)
    {
        _vectors[id] = value;
        Version++;
    }

    /// <summary>A vector (or colour) property; zero when absent.</summary>
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>A vector (or colour) property by id; zero when absent.</summary>
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    /// <summary>Reads a vector (or colour) property if present.</summary>
    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    /// <summary>A float property, or the global value of that name when the material lacks it.</summary>
    public float GetFloatOrGlobal(int id) => _floats.TryGetValue(id, out float v) ? v : Shader.GetGlobalFloat(id);

    private static int DefaultQueue(ShaderKind kind) => kind switch
    {
        ShaderKind.Transparent => TransparentQueue,
        ShaderKind.Hologram => TransparentQueue,
        ShaderKind.Dissolve => TransparentQueue,
        ShaderKind.OverlayTint => OverlayQueue,
        _ => GeometryQueue,
    };
}
