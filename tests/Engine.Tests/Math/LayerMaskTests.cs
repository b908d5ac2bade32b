/*
 * Checks the mapping between layer names, layer numbers 0 to 31 and the bits of an integer mask.
 * The name table is static, so a name set by one test is visible to others until it is cleared.
 * The last test therefore restores the layer it names.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Default_layer_names(string? name, int layer)
    {
        // Lookup is case-sensitive and answers -1 for unknown, empty or null names, so the reverse
        // lookup runs only for real layers.
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(-1)]
    public void Unnamed_or_invalid_layers_have_empty_names(int layer) => Assert.Equal("", LayerMask.LayerToName(layer));

    [Fact]
    public void GetMask_skips_unknown_names()
    {
        // Default is bit 0 and UI is bit 5, hence 1 | 32. An unknown name adds no bit.
        Assert.Equal(1 | 32, LayerMask.GetMask("Default", "UI"));
        Assert.Equal(16, LayerMask.GetMask("Water", "Nope"));
        Assert.Equal(0, LayerMask.GetMask());
        string[] names = ["Ignore Raycast"];
        Assert.Equal(4, LayerMask.GetMask(names));
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so 1 &lt;&lt; 32 equals 1 &lt;&lt; 0.
    /// Without a range check, layer 32 would seem to be in the full mask.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(-1, 31, true)]
    [InlineData(-1, 32, false)]   // no wrap-around
    [InlineData(-1, -1, false)]
    public void Contains_checks_the_layer_bit(int mask, int layer, bool expected) =>
        Assert.Equal(expected, new LayerMask(mask).Contains(layer));

    [Fact]
    public void Conversions_and_edits()
    {
        LayerMask m = 5;
        int v = m;
        Assert.Equal(5, v);
        Assert.Equal(7, m.With(1).Value);
        Assert.Equal(4, m.Without(0).Value);
        // Layer 40 would wrap to bit 8 if shifted unchecked; the mask must stay 5.
        Assert.Equal(m, m.With(40));
        Assert.Equal(1 << 9, LayerMask.FromLayer(9).Value);
        Assert.Equal(0, LayerMask.FromLayer(32).Value);
        Assert.Equal(-1, LayerMask.Everything.Value);
    }

    [Fact]
    public void Layers_can_be_named_and_reset()
    {
        try
        {
            LayerMask.SetLayerName(30, "Rope Test Layer");
            Assert.Equal(30, LayerMask.NameToLayer("Rope Test Layer"));
            Assert.Equal(1 << 30, LayerMask.GetMask("Rope Test Layer"));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        }
        finally
        {
            // A null name clears the entry, even when an assertion above has failed.
            LayerMask.SetLayerName(30, null);
        }
        Assert.Equal(-1, LayerMask.NameToLayer("Rope Test Layer"));
    }
}
