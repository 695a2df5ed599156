using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>One compiled material shader, its raylib material and the uniform locations it uses.</summary>
internal sealed unsafe class MaterialProgram
{
    /// <summary>The material map slot the shadow map is bound to.</summary>
    public const MaterialMapIndex ShadowSlot = MaterialMapIndex.Brdf;

    public MaterialProgram(Shader shader)
    {
        Shader = shader;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Loc("shadowMap");
        BaseColor = Loc("baseColor");
        LightPos = Loc("lightPos");
        LampColor = Loc("lampColor");
        LightViewProjection = Loc("lightVP");
        ShadowTexel = Loc("shadowTexel");
        TextureTile = Loc("texTile");
        Eye = Loc("eyePos");
        NearFade = Loc("nearFade");
        Time = Loc("time");
        MusicEffect = Loc("musicEffect");
        Emission = Loc("emission");
        BodyInverse = Loc("bodyInverse");
        BodyHeight = Loc("bodyHeight");
        PaintedAreas = Loc("paintedAreas");
        Highlight = Loc("highlight");
        SideMask = Loc("sideMask");
        HeightMask = Loc("heightMask");
        Beat = Loc("beat");
        Built = Loc("built");
        BuildRange = Loc("buildRange");
        Alpha = Loc("alpha");
        DefaultTexture = Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public Shader Shader { get; }

    /// <summary>The values this program's float and vector uniforms were last set to.</summary>
    public UniformCache Uniforms { get; } = new();

    public Material Material;

    /// <summary>The white texture the material starts with (drawn when a material has none).</summary>
    public Texture2D DefaultTexture { get; }

    /// <summary>Binds <paramref name="texture"/> as the albedo map of the next draw.</summary>
    public void SetAlbedo(Texture2D texture) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    /// <summary>Binds the shadow map (id 0: none) for every draw.</summary>
    public void SetShadowMap(Texture2D texture) => Material.Maps[(int)ShadowSlot].Texture = texture;

    public int BaseColor { get; }
    public int LightPos { get; }
    public int LampColor { get; }
    public int LightViewProjection { get; }
    public int ShadowTexel { get; }
    public int TextureTile { get; }
    public int Eye { get; }
    public int NearFade { get; }
    public int Time { get; }
    public int MusicEffect { get; }
    public int Emission { get; }
    public int BodyInverse { get; }
    public int BodyHeight { get; }
    public int PaintedAreas { get; }
    public int Highlight { get; }
    public int SideMask { get; }
    public int HeightMask { get; }
    public int Beat { get; }
    public int Built { get; }
    public int BuildRange { get; }
    public int Alpha { get; }
}
