namespace RoomBoxer.Engine.Rendering;

/// <summary>Which shader program draws a material; the renderer maps each kind to one program.</summary>
public enum ShaderKind
{
    /// <summary>Opaque colour with simple diffuse lighting ("_BaseColor").</summary>
    Lit,

    /// <summary>Lit colour blended by its alpha ("_BaseColor").</summary>
    Transparent,

    /// <summary>A character's material that lights one of nine body areas ("_BodyHighlight", "_SideMaskChoose", "_BodyMaskChoose", "_Beat").</summary>
    BodyHighlight,

    /// <summary>A hologram that builds up from the feet as "_BUILT" runs from 0 to 1.</summary>
    Hologram,

    /// <summary>Lit colour that dissolves with a noisy edge: "_Alpha" is the part shown (1 whole, 0 gone); "_ALPHA" the part dissolved (0 whole, 1 gone).</summary>
    Dissolve,

    /// <summary>A full-view tint drawn over everything ("_BaseColor").</summary>
    OverlayTint,

    /// <summary>Lit colour that glows with the global "_MusicEffect" ("_BaseColor", "_EmissionColor").</summary>
    MusicPulse,

    /// <summary>Flat colour, no lighting ("_BaseColor").</summary>
    Unlit,
}
