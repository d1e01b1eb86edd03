using Engine.Hosting;

namespace Game.Config;

public abstract partial class ConfigTemplate<T>
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>Stores the table text of the ambient world's run (see <see cref="SetSerializeCsv(Engine.Core.World, string)"/>).</summary>
    public static void SetSerializeCsv(string csv) => SetSerializeCsv(AmbientWorld.Current, csv);

    public static void Serialize() => Serialize(AmbientWorld.Current);

    /// <summary>The record of the ambient world's table stored under exactly this key, or null.</summary>
    public static T? Tem(string key) => Tem(AmbientWorld.Current, key);

    public static T? Tem(params object?[] keys) => Tem(AmbientWorld.Current, keys);

    public static List<T> Lis(params object?[] keys) => Lis(AmbientWorld.Current, keys);

    public static IReadOnlyDictionary<string, T> Dic() => Dic(AmbientWorld.Current);
#pragma warning restore RS0030
}
