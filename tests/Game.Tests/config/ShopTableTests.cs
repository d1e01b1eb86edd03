using Engine.Core;
using Game.Config;

namespace Game.Tests.Config;

/// <summary>
/// The shop's skins are read once with their table: a skin takes coins and repaints the bomber,
/// so a record with a price, a repaint or a card colour that does not read is reported (table,
/// record, field) and left out, and the shop shows the skins that read.
/// </summary>
public sealed class ShopTableTests : IDisposable
{
    readonly ConfigTablesScope mScope = new();
    public void Dispose() => mScope.Dispose();

    static string Record(string key = "K", string name = "@2712", string price = "300",
        string recolor = "#FF6F3C>#3C8CFF_#FFC93C>#FFFFFF", string swatch = "#3C8CFF_#FFFFFF_#FFCFA0") =>
        $"{key}%^%{name}%^%{price}%^%{recolor}%^%{swatch}%^%note";

    public static TheoryData<string, string> BadRecords() => new()
    {
        { Record(price: "-5"), "Price" },
        { Record(price: "3.5"), "Price" },
        { Record(price: "lots"), "Price" },
        { Record(price: ""), "Price" },
        { Record(price: "1000001"), "Price" },
        { Record(name: ""), "NameKey" },
        { Record(recolor: "#FF6F3C"), "Recolor" },
        { Record(recolor: "#FF6F3C>blue"), "Recolor" },
        { Record(recolor: "#FF6F3C>#3C8CFF>#FFFFFF"), "Recolor" },
        { Record(swatch: "#3C8CFF_#FFFFFF"), "Swatch" },
        { Record(swatch: "#3C8CFF_#FFFFFF_pink"), "Swatch" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_skin_is_reported_with_its_field_and_left_out_of_the_shop(string csv, string field)
    {
        ShopTemplate.SetSerializeCsv(csv + "%-%" + Record(key: "Good"));

        Assert.Null(ShopTemplate.Tem("K"));
        Assert.Equal(["Good"], ShopTemplate.Lis().Select(s => s.key));
        var error = Assert.Single(ConfigManager.DataErrors);
        Assert.Equal(("ShopTemplate", "K", field), (error.Table, error.Key, error.Field));
        Assert.Contains("skipped", error.ToString());
    }

    [Fact]
    public void A_good_skin_reads_its_price_repaint_and_card_colours_and_an_empty_repaint_is_the_bomber_as_built()
    {
        ShopTemplate.SetSerializeCsv(Record() + "\n%-%" + Record(key: "Plain", price: "0", recolor: "") + "\n");

        var skin = ShopTemplate.Tem("K")!;
        Assert.Equal(300, skin.Price);
        Assert.Equal([(Color.ParseHex("#FF6F3C"), Color.ParseHex("#3C8CFF")), (Color.ParseHex("#FFC93C"), Color.ParseHex("#FFFFFF"))], skin.Paints);
        Assert.Equal((Color.ParseHex("#3C8CFF"), Color.ParseHex("#FFFFFF"), Color.ParseHex("#FFCFA0")), (skin.SuitColor, skin.CapColor, skin.FaceColor));
        Assert.Empty(ShopTemplate.Tem("Plain")!.Paints);
        Assert.Empty(ConfigManager.DataErrors);
    }
}
