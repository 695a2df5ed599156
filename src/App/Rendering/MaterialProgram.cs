using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>One compiled material shader, its raylib material and the uniform locations it uses.</summary>
internal sealed class MaterialProgram
{
    public MaterialProgram(Shader shader)
    {
        Shader = shader;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        BaseColor = Loc("baseColor");
        LightDir = Loc("lightDir");
        LightPos = Loc("lightPos");
        Time = Loc("time");
        MusicEffect = Loc("musicEffect");
        Emission = Loc("emission");
        BodyInverse = Loc("bodyInverse");
        BodyHeight = Loc("bodyHeight");
        Highlight = Loc("highlight");
        SideMask = Loc("sideMask");
        HeightMask = Loc("heightMask");
        Beat = Loc("beat");
        Built = Loc("built");
        BuildRange = Loc("buildRange");
        Alpha = Loc("alpha");
    }

    public Shader Shader { get; }

    public Material Material;

    public int BaseColor { get; }
    public int LightDir { get; }
    public int LightPos { get; }
    public int Time { get; }
    public int MusicEffect { get; }
    public int Emission { get; }
    public int BodyInverse { get; }
    public int BodyHeight { get; }
    public int Highlight { get; }
    public int SideMask { get; }
    public int HeightMask { get; }
    public int Beat { get; }
    public int Built { get; }
    public int BuildRange { get; }
    public int Alpha { get; }
}
