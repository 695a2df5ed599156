using System.Numerics;
using RoomBoxer.App.Rendering;

namespace RoomBoxer.App.Tests.Rendering;

public class UniformCacheTests
{
    [Fact]
    public void A_value_is_sent_when_first_set_or_changed_and_each_location_keeps_its_own()
    {
        var cache = new UniformCache();
        (int Location, Vector4 Value, bool Sent)[] steps =
        [
            (3, Vector4.One, true),
            (3, Vector4.One, false),
            (3, new Vector4(1f, 1f, 1f, 0.5f), true),
            (3, Vector4.One, true), // back to an earlier value: still a change
            (0, Vector4.One, true), // another location, even one below a known one, starts unknown
            (3, Vector4.One, false),
            (200, Vector4.Zero, true), // far past what the cache has room for, with a value equal to its blank slots
            (200, Vector4.Zero, false),
            (7, Vector4.Zero, true), // a location the cache grew past but never saw
            (7, new Vector4(-0f, 0f, 0f, 0f), true),
            (5, new Vector4(float.NaN), true),
            (5, new Vector4(float.NaN), false), // the same bits the GL already holds
            (-1, Vector4.One, false), // the program has no such uniform
        ];
        foreach (var (location, value, sent) in steps)
        {
            Assert.True(cache.Changes(location, value) == sent, $"location {location}, {value}: expected sent = {sent}");
        }
    }
}
