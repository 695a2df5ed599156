using RoomBoxer.App.Rendering;

namespace RoomBoxer.App.Tests;

[Collection("Display")]
public sealed class TextTextureCacheTests
{
    [GlFact]
    public void ALabelGoingBackAndForthRendersEachTextOnceAndAFreshTextTakesTheLeastRecentlyUsedTexture()
    {
        using var session = OffscreenSession.Open(64, 64, out string? error);
        Assert.True(session is not null, error);
        using var cache = new TextTextureCache();
        var agent = new object();
        var other = new object();
        int frame = 0;
        TextTexture Show(object owner, string text) => cache.Get(owner, text, ++frame);

        var standing = Show(agent, "A\nfightStand / standing");
        var attack = Show(agent, "A\nattack / attack");
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(standing.Texture.Id, Show(agent, "A\nfightStand / standing").Texture.Id);
            Assert.Equal(attack.Texture.Id, Show(agent, "A\nattack / attack").Texture.Id);
        }
        Assert.Equal(2, cache.Renders);
        Assert.NotEqual(standing.Texture.Id, attack.Texture.Id);
        Assert.True(standing.Width > 0 && standing.Height > 0);

        // another owner keeps its own textures, even for the same text
        Assert.NotEqual(standing.Texture.Id, Show(other, "A\nfightStand / standing").Texture.Id);
        Assert.Equal(3, cache.Renders);

        // more texts than the owner keeps: the one unused the longest is rendered again, the recent ones are not
        for (int i = 0; i < 5; i++)
        {
            Show(agent, $"A\nstate {i}");
        }
        Show(agent, "A\nattack / attack");
        Assert.Equal(8, cache.Renders);
        Show(agent, "A\nfightStand / standing");
        Assert.Equal(9, cache.Renders);
        Show(agent, "A\nstate 4");
        Assert.Equal(9, cache.Renders);
    }
}
