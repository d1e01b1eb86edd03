/*
 * Gives static access to the config tables of the ambient world. Every member goes through
 * Ambient, which looks the ConfigTables up again on each use, so nothing is cached here and a
 * change of world switches all members together. Settings such as onLanguageConvert are therefore
 * stored on one world's tables and must be set while that world is current.
 */
using Engine.Hosting;

namespace Game.Config;

public static partial class ConfigManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static ConfigTables Ambient => Of(AmbientWorld.Current);
#pragma warning restore RS0030

    /// <summary>The ambient world's tables' conversion (see <see cref="ConfigTables.onLanguageConvert"/>).</summary>
    public static Func<string, string>? onLanguageConvert { get => Ambient.onLanguageConvert; set => Ambient.onLanguageConvert = value; }

    /// <summary>The ambient world's tables' language (see <see cref="ConfigTables.SystemLanguage"/>).</summary>
    public static Func<string> SystemLanguage { get => Ambient.SystemLanguage; set => Ambient.SystemLanguage = value; }

    public static string? StringTableResource => Ambient.StringTableResource;
    public static IReadOnlyList<ConfigDataError> DataErrors => Ambient.DataErrors;
    public static void Initialize() => Ambient.Initialize();
    public static void Reset() => Ambient.Reset();
    public static void ReloadStringTable() => Ambient.ReloadStringTable();
    internal static void ForgetLoaded() => Ambient.ForgetLoaded();
    public static string? GetConfigText(string name) => Ambient.GetConfigText(name);
}
