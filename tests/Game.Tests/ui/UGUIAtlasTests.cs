using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public sealed class UGUIAtlasTests : IDisposable
{
    // The atlases belong to a run: this one, whose world the static calls reach.
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Sprites_come_from_the_atlas_of_their_type_and_a_miss_is_remembered()
    {
        var coin = UGUIAtlas.GetSprite(AtlasType.Game, "coin");
        Assert.NotNull(coin);
        Assert.Same(coin, UGUIAtlas.GetSprite(AtlasType.Game, "coin"));
        Assert.Equal("UI/Game", UGUIAtlas.Atlases[AtlasType.Game].spriteAtlas.Name);

        Assert.Null(UGUIAtlas.GetSprite(AtlasType.Game, "no-such-sprite"));
        // Even once the atlas has it, the name stays none: the atlas is not asked again.
        UGUIAtlas.Atlases[AtlasType.Game].spriteAtlas.Add(new Sprite("no-such-sprite", "UI/Game.png", new Rect(0, 0, 4, 4)));
        Assert.Null(UGUIAtlas.GetSprite(AtlasType.Game, "no-such-sprite"));
        // Only the Game type was requested, so no entry for another atlas may have been created.
        Assert.False(UGUIAtlas.Atlases.ContainsKey(AtlasType.Background));
    }
}
