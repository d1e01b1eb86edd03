using System.Text;

namespace TemplateGen;

/// <summary>One bomber skin of the shop: the bomber's looks it repaints, its price in coins and its name's string key.</summary>
sealed record Skin(string Key, string NameKey, int Price, params (string Look, string Color)[] Paints);

/// <summary>
/// The shop's table ("ShopTemplate"): bomber skins as repaints of the bomber's own looks, so a
/// skin needs no model of its own. Each record maps the bomber's paints (as <see cref="Bomber"/>
/// builds them) to the skin's, and gives the colours its card shows (suit, cap, skin).
/// </summary>
static class Shop
{
    public const string TablePath = "ShopTemplate.txt";

    // Suit, belly, cap and pompom carry a skin; boots and the bomb follow where the suit would clash.
    public static readonly Skin[] All =
    [
        new("Skin00", "@2711", 0),
        new("Skin01", "@2712", 300, ("Suit", "#3C8CFF"), ("Belly", "#D6E9FF"), ("Cap", "#FFFFFF"), ("Red", "#FF5C5C"), ("Boots", "#1F2A4D")),
        new("Skin02", "@2713", 500, ("Suit", "#2FBF84"), ("Belly", "#DDF8E9"), ("Cap", "#FFE066"), ("Red", "#FF8FC0"), ("Boots", "#27493A")),
        new("Skin03", "@2714", 800, ("Suit", "#8E5CFF"), ("Belly", "#E9DEFF"), ("Cap", "#FF8FC0"), ("Red", "#FFE066"), ("Boots", "#3A2466")),
        new("Skin04", "@2715", 1200, ("Suit", "#F4F4F4"), ("Belly", "#FFFFFF"), ("Cap", "#2E2E36"), ("Red", "#2E2E36"), ("Boots", "#2E2E36"), ("Pink", "#FFB3CF")),
        new("Skin05", "@2716", 2000, ("Suit", "#FFC02E"), ("Belly", "#FFF2C4"), ("Cap", "#E8473C"), ("Red", "#FFFFFF"), ("Boots", "#7A3E12"), ("Bomb", "#3A2A1A")),
        new("Skin06", "@2717", 3000, ("Suit", "#26305C"), ("Belly", "#9FB3E6"), ("Cap", "#FF4F6D"), ("Red", "#FFE066"), ("Boots", "#10142A"), ("Bomb", "#4A4F66")),
    ];

    static string Paint(Skin s, string look)
    {
        foreach (var (l, c) in s.Paints)
            if (l == look) return c;
        return Bomber.ColorOf(look);
    }

    /// <summary>
    /// key, NameKey, Price, Recolor ("#from>#to" pairs joined by "_", the bomber's paint then the
    /// skin's), Swatch (suit, cap and skin colours for its card, joined by "_"); the last field a note.
    /// </summary>
    public static string TableText()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < All.Length; i++)
        {
            var s = All[i];
            if (i > 0) sb.Append("%-%");
            sb.Append(s.Key).Append("%^%").Append(s.NameKey).Append("%^%").Append(s.Price).Append("%^%")
              .Append(string.Join("_", s.Paints.Select(p => $"{Bomber.ColorOf(p.Look)}>{p.Color}")))
              .Append("%^%").Append($"{Paint(s, "Suit")}_{Paint(s, "Cap")}_{Paint(s, "Skin")}")
              .Append("%^%").Append(i == 0 ? "key, NameKey, Price, Recolor, Swatch; the bomber as built, always owned" : "")
              .Append('\n');
        }
        return sb.ToString();
    }
}
