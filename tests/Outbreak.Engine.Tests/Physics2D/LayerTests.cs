/*
 * Checks how layer names map to numbers, how names get registered at run time, and which layers
 * the masks built from them hold.
 */
using Outbreak.Engine.Physics2D;

namespace Outbreak.Engine.Tests.Physics2D;

public class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("no such layer", -1)]
    [InlineData("", -1)]
    public void Built_in_layers_have_fixed_numbers(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        // The lookup gives -1 for an unknown or empty name, which is no layer number, so only
        // found layers are mapped back.
        if (layer >= 0) Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void Registered_names_get_a_free_layer_once_and_masks_use_them()
    {
        int layer = Layers.Register("LayerTests.Monsters");
        Assert.True(layer >= 8);
        Assert.Equal(layer, Layers.Register("LayerTests.Monsters"));
        Assert.Equal("LayerTests.Monsters", Layers.LayerToName(layer));
        // Each layer takes the bit of its number: with layer 8 and Water at 4 the mask is 256 | 16
        // = 272.
        Assert.Equal((1 << layer) | (1 << Layers.Water), LayerMask.GetMask("LayerTests.Monsters", "Water").value);
        Assert.Throws<InvalidOperationException>(() => Layers.Register("LayerTests.Other", Layers.Water));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("LayerTests.Unknown"));
    }

    [Fact]
    public void Default_mask_holds_every_layer_but_IgnoreRaycast()
    {
        for (int layer = 0; layer < Layers.Count; layer++)
            Assert.Equal(layer != Layers.IgnoreRaycast, LayerMask.Contains(LayerMask.DefaultRaycastLayers, layer));
        // In C# a shift by 32 on an int wraps to a shift by 0, so a bare bit test would find layer
        // 0's bit here.
        Assert.False(new LayerMask(LayerMask.Everything).Contains(32));
    }
}
