namespace TovikGames.Useful;

/// <summary>A channel of an RGBA texture.</summary>
public enum TextureChannel
{
    Red = 0,
    Green = 1,
    Blue = 2,
    Alpha = 3,
}
