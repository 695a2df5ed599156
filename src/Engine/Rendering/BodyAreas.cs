using System.Numerics;

namespace RoomBoxer.Engine.Rendering;

/// <summary>
/// How a character mesh paints its body areas into its uv, so the body-highlight material lights exactly the
/// area a vertex belongs to: u is the side (0 the character's own left, 0.5 the centre column, 1 its right),
/// v the band (0 legs and arms, 1/3 belly, 2/3 torso, 1 head).
/// </summary>
public static class BodyAreas
{
    /// <summary>The name a mesh carrying painted areas goes by; the renderer reads its uv as areas only then.</summary>
    public const string MeshName = "Humanoid Skin";

    /// <summary>The side column of a vertex.</summary>
    public enum Side
    {
        /// <summary>The character's own left.</summary>
        Left,

        /// <summary>The centre column.</summary>
        Centre,

        /// <summary>The character's own right.</summary>
        Right,
    }

    /// <summary>The height band of a vertex.</summary>
    public enum Band
    {
        /// <summary>Legs and arms: no highlight area.</summary>
        Limbs,

        /// <summary>The belly.</summary>
        Belly,

        /// <summary>The torso (chest and shoulders).</summary>
        Torso,

        /// <summary>The head.</summary>
        Head,
    }

    /// <summary>The uv that paints a vertex into <paramref name="side"/> and <paramref name="band"/>.</summary>
    public static Vector2 Paint(Side side, Band band) => new((int)side * 0.5f, (int)band / 3f);
}
