using RoomBoxer.Engine.Rendering;

namespace TovikGames.Useful;

/// <summary>A source texture of the packer and the use of each of its four channels.</summary>
public sealed class TextureInput
{
    private readonly Dictionary<TextureChannel, TextureChannelInput> _inputs = new()
    {
        [TextureChannel.Red] = new(),
        [TextureChannel.Green] = new(),
        [TextureChannel.Blue] = new(),
        [TextureChannel.Alpha] = new(),
    };

    public Texture? texture;

    /// <summary>The use of <paramref name="channel"/>.</summary>
    public TextureChannelInput GetChannelInput(TextureChannel channel) => _inputs[channel];

    /// <summary>Replaces the use of <paramref name="channel"/>.</summary>
    public void SetChannelInput(TextureChannel channel, TextureChannelInput channelInput)
    {
        ArgumentNullException.ThrowIfNull(channelInput);
        _inputs[channel] = channelInput;
    }
}
