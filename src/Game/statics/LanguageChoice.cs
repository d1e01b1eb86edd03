using Engine.Hosting;

namespace Game.Config;

public static partial class LanguageChoice
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static void Install(bool fixedByCommandLine = false) => Install(AmbientWorld.Current, fixedByCommandLine);

    public static void Choose(string language) => Choose(AmbientWorld.Current, language);

    /// <summary>The conversion of the ambient world's run (see <see cref="ConversionOf(Engine.Core.RunContext)"/>).</summary>
    public static Func<string, string> Conversion => ConversionOf(AmbientWorld.Current);

    /// <summary>The ambient world's run's conversion of a lower-cased language name.</summary>
    public static string Convert(string name) => ConversionOf(AmbientWorld.Current)(name);

    public static string Current() => Current(AmbientWorld.Current);
#pragma warning restore RS0030
}
