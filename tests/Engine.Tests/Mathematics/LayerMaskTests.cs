/*
 * Checks layer masks, which hold one bit per layer from 0 to 31, and the table that maps layer
 * names to indices. Layers keeps its names in static state, so a name defined in one test stays
 * visible to others in the same process.
 */
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Mathematics;

public class LayerMaskTests
{
    [Fact]
    public void MasksHoldLayerBits()
    {
        LayerMask mask = LayerMask.FromLayers(0, 4, 31);
        Assert.True(mask.Contains(4));
        Assert.True(mask.Contains(31));
        Assert.False(mask.Contains(5));
        // C# shifts an int by the count modulo 32, so a plain shift would take 32 for layer 0 and
        // -1 for layer 31. Both are in this mask, which makes a missing range check show.
        Assert.False(mask.Contains(32));
        Assert.False(mask.Contains(-1));
        Assert.Equal(0b1_0001 | int.MinValue, (int)mask);
        Assert.True(LayerMask.Everything.Contains(17));
        Assert.False(LayerMask.Nothing.Contains(0));
        Assert.Equal(LayerMask.FromLayers(1, 2), (LayerMask)2 | (LayerMask)4);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.FromLayers(32));
    }

    [Fact]
    public void LayerNamesStartWithTheDefaults()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("Water", Layers.LayerToName(4));
        Assert.Equal("UI", Layers.LayerToName(5));
        Assert.Equal(-1, Layers.NameToLayer("No Such Layer"));
        Assert.Equal(string.Empty, Layers.LayerToName(40));
        // Unknown names add no bit and cause no error.
        Assert.Equal(LayerMask.FromLayers(0, 5), LayerMask.GetMask("Default", "UI", "No Such Layer"));
    }

    [Fact]
    public void DefinedLayersAreFoundByName()
    {
        // a layer index no other test names
        Layers.Define(29, "Math Test Layer");
        Assert.Equal(29, Layers.NameToLayer("Math Test Layer"));
        Assert.True(LayerMask.GetMask("Math Test Layer").Contains(29));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "Too Far"));
        Assert.Throws<ArgumentException>(() => Layers.Define(28, " "));
    }
}
