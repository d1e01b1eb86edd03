/*
 * Holds the shared colours and two small colour helpers. Other drawing classes pull them in with
 * using static, so they read as bare names such as Ink or Mix, and changing a value here changes
 * the pictures that use it. The fields are parsed once, by the time one is first read; a malformed
 * hex string would make that first use throw a TypeInitializationException.
 */
using SkiaSharp;

namespace ArtGen.Images;

/// <summary>The one palette every picture draws from, so the interface and effects match.</summary>
static class Palette
{
    /// <summary>
    /// Base for outlines and soft shadows, and the colour that others are mixed towards for darker
    /// edges.
    /// </summary>
    public static readonly SKColor Ink = SKColor.Parse("#3B2C5A");
    public static readonly SKColor InkSoft = SKColor.Parse("#5A4A80");
    public static readonly SKColor White = SKColors.White;

    public static readonly SKColor Cream = SKColor.Parse("#FFF8EA");
    public static readonly SKColor CreamShade = SKColor.Parse("#F4DDB4");
    public static readonly SKColor CreamEdge = SKColor.Parse("#E2B878");

    public static readonly SKColor Navy = SKColor.Parse("#2C3A66");
    public static readonly SKColor NavyLight = SKColor.Parse("#4C5E99");
    public static readonly SKColor NavyDeep = SKColor.Parse("#1D2647");

    public static readonly SKColor Gold = SKColor.Parse("#FFC93C");
    public static readonly SKColor GoldLight = SKColor.Parse("#FFF1A6");
    public static readonly SKColor GoldDark = SKColor.Parse("#E8902A");
    public static readonly SKColor GoldDeep = SKColor.Parse("#B9641C");

    public static readonly SKColor Green = SKColor.Parse("#58D364");
    public static readonly SKColor GreenLight = SKColor.Parse("#A4F29A");
    public static readonly SKColor GreenDark = SKColor.Parse("#2C9A48");

    public static readonly SKColor Orange = SKColor.Parse("#FFA23A");
    public static readonly SKColor OrangeLight = SKColor.Parse("#FFD27E");
    public static readonly SKColor OrangeDark = SKColor.Parse("#DD5F1C");

    public static readonly SKColor Blue = SKColor.Parse("#3FAAF6");
    public static readonly SKColor BlueLight = SKColor.Parse("#A2DBFF");
    public static readonly SKColor BlueDark = SKColor.Parse("#1E6CD2");

    public static readonly SKColor Red = SKColor.Parse("#FF5C5C");
    public static readonly SKColor RedDark = SKColor.Parse("#C8323F");
    public static readonly SKColor Pink = SKColor.Parse("#FF7EBA");
    public static readonly SKColor Purple = SKColor.Parse("#9C6BFF");
    public static readonly SKColor Teal = SKColor.Parse("#3DD6C6");

    public static readonly SKColor SkyTop = SKColor.Parse("#3E9FEA");
    public static readonly SKColor SkyMid = SKColor.Parse("#7CC6F7");
    public static readonly SKColor SkyBottom = SKColor.Parse("#D4F1FF");

    public static readonly SKColor Grass = SKColor.Parse("#6CCB4A");
    public static readonly SKColor GrassLight = SKColor.Parse("#94E061");
    public static readonly SKColor GrassDark = SKColor.Parse("#4AA83A");
    public static readonly SKColor Earth = SKColor.Parse("#B07A4B");
    public static readonly SKColor EarthLight = SKColor.Parse("#C99564");
    public static readonly SKColor EarthDark = SKColor.Parse("#87562F");

    public static readonly SKColor Face = SKColor.Parse("#FFD54A");
    public static readonly SKColor FaceLight = SKColor.Parse("#FFF09A");
    public static readonly SKColor FaceDark = SKColor.Parse("#F0A22E");

    /// <summary>
    /// Replaces the alpha, with 0 to 1 mapped to 0 to 255 and values outside held at the ends: 0.4
    /// gives 102. Pass a float: a whole-number constant such as 1 picks SKColor's own byte version
    /// instead and gives an alpha of 1 in 255.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    /// <summary>
    /// Goes from a at t = 0 to b at t = 1, alpha included, and cuts off fractions. Mix(Teal, Ink,
    /// 0.35f) gives 60, 154, 160 for red, green and blue. Keep t within 0 to 1, as nothing here
    /// clamps it.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
