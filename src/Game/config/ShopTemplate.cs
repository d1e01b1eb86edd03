using Engine.Core;

namespace Game.Config;

/// <summary>
/// One bomber skin of the shop ("Skin00", "Skin01" ...): its name's string key, its price in
/// coins, the repaint it makes of the bomber (each of the bomber's paints it changes, the old
/// colour and the new) and the colours its card shows. "Skin00", the bomber as built, costs nothing.
/// </summary>
public sealed class ShopTemplate : ConfigTemplate<ShopTemplate>, IConfigTable<ShopTemplate>
{
    static readonly string[] sFieldNames = ["NameKey", "Price", "Recolor", "Swatch"];

    ShopTemplate() { }

    /// <summary>String-table key of the skin's name.</summary>
    public string NameKey { get; private set; } = "";
    /// <summary>Coins; 0 for a skin every player has.</summary>
    public int Price { get; private set; }
    /// <summary>"#from>#to" pairs joined by "_": the bomber's paint and the skin's.</summary>
    public string Recolor { get; private set; } = "";
    /// <summary>Suit, cap and skin colours of the card, joined by "_".</summary>
    public string Swatch { get; private set; } = "";

    /// <summary>The repaint, read once with the table.</summary>
    public IReadOnlyList<(Color From, Color To)> Paints { get; private set; } = [];
    public Color SuitColor { get; private set; } = Color.White;
    public Color CapColor { get; private set; } = Color.White;
    public Color FaceColor { get; private set; } = Color.White;

    static ShopTemplate IConfigTable<ShopTemplate>.NewRecord() => new();
    static string[] IConfigTable<ShopTemplate>.FieldNames => sFieldNames;

    private protected override void Read(in ConfigFields fields)
    {
        NameKey = fields.Text(1);
        Recolor = fields.Text(3);
        Swatch = fields.Text(4);
        mPriceText = fields.Text(2);
    }

    string mPriceText = "";

    /// <summary>Most coins a skin may cost: a price beyond it is a typo, not a skin.</summary>
    public const int MaxPrice = 1_000_000;

    // A skin takes coins and repaints the player, so a record with any bad field is refused whole:
    // the shop then shows the skins that read, and never a price it cannot charge.
    private protected override bool Accept()
    {
        bool ok = true;
        void Bad(string field, string problem)
        {
            Report(key, field, problem + "; the record is skipped");
            ok = false;
        }

        if (!int.TryParse(mPriceText.TrimEnd('\r', '\n'), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int price) || price > MaxPrice)
            Bad("Price", $"\"{mPriceText}\" is not a whole number of coins from 0 to {MaxPrice}");
        else Price = price;

        if (NameKey.Length == 0) Bad("NameKey", "is empty");

        var paints = new List<(Color, Color)>();
        foreach (var pair in SplitList(Recolor, '_'))
        {
            var ends = pair.Split('>');
            if (ends.Length != 2 || !Color.TryParseHex(ends[0], out var from) || !Color.TryParseHex(ends[1].TrimEnd('\r', '\n'), out var to))
            {
                Bad("Recolor", $"\"{pair}\" is not a pair \"#RRGGBB>#RRGGBB\"");
                break;
            }
            paints.Add((from, to));
        }
        Paints = paints;

        var swatch = Swatch.TrimEnd('\r', '\n').Split('_');
        if (swatch.Length != 3 || !Color.TryParseHex(swatch[0], out var suit) || !Color.TryParseHex(swatch[1], out var cap) || !Color.TryParseHex(swatch[2], out var face))
        {
            Bad("Swatch", $"\"{Swatch}\" is not three colours \"#RRGGBB\" joined by \"_\"");
        }
        else
        {
            SuitColor = suit;
            CapColor = cap;
            FaceColor = face;
        }
        return ok;
    }
}
