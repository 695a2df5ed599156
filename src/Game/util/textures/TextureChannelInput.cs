namespace TovikGames.Useful;

/// <summary>How one channel of a source texture is used: whether, into which output channel, and inverted or not.</summary>
public sealed class TextureChannelInput
{
    public bool enabled;
    public TextureChannel output = TextureChannel.Red;
    public bool invert;
}
