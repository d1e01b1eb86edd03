using Engine.Hosting;

namespace Game;

public static partial class LanguageChoice
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static void Install(bool fixedByCommandLine = false) => Install(AmbientWorld.Current, fixedByCommandLine);

    public static void Choose(string language) => Choose(AmbientWorld.Current, language);
#pragma warning restore RS0030
}
