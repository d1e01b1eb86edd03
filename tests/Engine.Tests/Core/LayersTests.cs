/*
 * Checks how layer slots are named, looked up and protected from renaming. Layers is static, so a
 * name defined by one test stays for the whole process; the first test therefore skips the Probe
 * slot, whichever test runs first.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LayersTests
{
    // A slot no other test names.
    const int Probe = 30;

    [Fact]
    public void The_engine_names_only_its_built_in_layers()
    {
        Assert.Equal(["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"], Enumerable.Range(0, 6).Select(Layers.LayerToName));
        for (int i = 6; i < Layers.Count; i++)
            if (i != Probe) Assert.True(Layers.LayerToName(i) == "", $"layer {i} is named \"{Layers.LayerToName(i)}\"");
    }

    [Fact]
    public void A_defined_layer_reads_by_name_and_keeps_that_name()
    {
        Layers.Define(Probe, "Probe layer");
        Layers.Define(Probe, "Probe layer"); // again, as a second start would
        Assert.Equal((Probe, 1 << Probe), (Layers.NameToLayer("Probe layer"), Layers.GetMask("Probe layer")));

        // Three refusals: a second name for a named slot, a used name for slot 29, and a new name
        // for a built-in layer.
        Assert.Throws<InvalidOperationException>(() => Layers.Define(Probe, "Another name"));
        Assert.Throws<InvalidOperationException>(() => Layers.Define(Probe - 1, "Probe layer"));
        Assert.Throws<InvalidOperationException>(() => Layers.Define(Layers.UI, "Menus"));
        Assert.Equal("UI", Layers.LayerToName(Layers.UI));
    }
}
