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

    [GlFact]
    public void AFrameRendersOnlyAFewChangedTextsAndTheRestFollowInLaterFrames()
    {
        using var session = OffscreenSession.Open(64, 64, out string? error);
        Assert.True(session is not null, error);
        using var cache = new TextTextureCache();
        var owners = new object[5];
        for (int i = 0; i < owners.Length; i++) owners[i] = new object();

        // first sight is never held back: every label shows at once
        var before = new uint[owners.Length];
        for (int i = 0; i < owners.Length; i++) before[i] = cache.Get(owners[i], "patrol", 1).Texture.Id;
        Assert.Equal(owners.Length, cache.Renders);

        // all five change together: each frame renders the budget, the others keep their old texture until their turn
        int frame = 1;
        var changedAt = new int[owners.Length];
        while (Array.IndexOf(changedAt, 0) >= 0 && frame < 10)
        {
            frame++;
            int rendersBefore = cache.Renders;
            for (int i = 0; i < owners.Length; i++)
            {
                if (cache.Get(owners[i], "attack", frame).Texture.Id != before[i] && changedAt[i] == 0) changedAt[i] = frame;
            }
            Assert.True(cache.Renders - rendersBefore <= TextTextureCache.ChangesPerFrame, $"{cache.Renders - rendersBefore} texts rendered in frame {frame}");
        }
        Assert.DoesNotContain(0, changedAt);
        Assert.Equal(1 + (owners.Length + TextTextureCache.ChangesPerFrame - 1) / TextTextureCache.ChangesPerFrame, frame);
        // once caught up, nothing more renders
        int settled = cache.Renders;
        for (int i = 0; i < owners.Length; i++) cache.Get(owners[i], "attack", frame + 1);
        Assert.Equal(settled, cache.Renders);
    }
}
