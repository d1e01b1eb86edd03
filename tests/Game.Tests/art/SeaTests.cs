/*
 * Reads the shipped scene and map JSON as plain documents, without starting the engine, and
 * compares the sea's node with the bounds of the maps. Find walks a node tree by name. The test
 * takes the sea's height and half width from the scene once, then holds the "Below" node of each
 * map file against them.
 */
using System.Text.Json;


namespace Game.Tests.Art;

/// <summary>The sea under the islands is scenery only: below every map's lowest bound, wider than any map, nothing to touch.</summary>
public sealed class SeaTests
{
    /// <summary>
    /// Depth-first search that returns the first node with the name, the start node included. A
    /// miss is default, whose ValueKind is Undefined, so both the recursion and the test check for
    /// Object.
    /// </summary>
    static JsonElement Find(JsonElement node, string name)
    {
        if (node.TryGetProperty("name", out var n) && n.GetString() == name) return node;
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
                if (Find(c, name) is { ValueKind: JsonValueKind.Object } found) return found;
        }

        return default;
    }

    static JsonDocument Read(string relative) => JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedAssets.Root, relative)));

    [Fact]
    public void The_sea_lies_below_every_map_and_spreads_past_it_without_a_collider()
    {
        using var scene = Read("Scenes/GameScene.json");
        var sea = Find(scene.RootElement.GetProperty("nodes")[0], "Sea");
        Assert.Equal(JsonValueKind.Object, sea.ValueKind);
        float seaY = sea.GetProperty("position")[1].GetSingle();
        float halfWidth = sea.GetProperty("scale")[0].GetSingle() / 2f;
        var kinds = sea.GetProperty("components").EnumerateArray().Select(c => c.GetProperty("type").GetString()).ToList();
        Assert.DoesNotContain(kinds, k => k!.Contains("Collider", StringComparison.Ordinal));

        var maps = Directory.GetFiles(Path.Combine(ShippedAssets.Root, "Entities/Levels"), "Map*.json");
        // Without this an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(maps);
        foreach (var file in maps)
        {
            using var map = JsonDocument.Parse(File.ReadAllText(file));
            var below = Find(map.RootElement, "Below");
            var at = below.GetProperty("position");
            var size = below.GetProperty("components")[0].GetProperty("size");
            string name = Path.GetFileNameWithoutExtension(file);
            // The bound ends a fall before the bomber could reach the water.
            Assert.True(at[1].GetSingle() - size[1].GetSingle() / 2f > seaY, $"{name}: its lowest bound reaches the sea");
            // The farthest edge is the centre's distance plus half the size: a box at x = -10, 40
            // wide, reaches 30.
            Assert.True(MathF.Abs(at[0].GetSingle()) + size[0].GetSingle() / 2f < halfWidth, $"{name}: wider than the sea");
            Assert.True(MathF.Abs(at[2].GetSingle()) + size[2].GetSingle() / 2f < halfWidth, $"{name}: deeper than the sea");
        }
    }
}
