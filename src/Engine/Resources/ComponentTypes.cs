using System.Reflection;
using Engine.Core;

namespace Engine.Resources;

/// <summary>
/// Finds component classes by name across every loaded assembly (the engine's, the game's, a
/// test's). A simple class name is enough while it is unique; otherwise the full name
/// ("Game.Effects.Spark") says which. The index is rebuilt when an assembly loads.
/// </summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static Dictionary<string, List<Type>>? s_bySimpleName;
    static Dictionary<string, Type>? s_byFullName;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            // Only assemblies that can hold components make the index stale.
            if (e.LoadedAssembly.IsDynamic || !References(e.LoadedAssembly, typeof(Component).Assembly)) return;
            lock (s_lock) s_bySimpleName = null;
        };
    }

    /// <summary>The component type of that name; null when none is called so. Fails when a simple name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            EnsureIndex();
            if (s_byFullName!.TryGetValue(name, out var full)) return full;
            if (!s_bySimpleName!.TryGetValue(name, out var list)) return null;
            if (list.Count == 1) return list[0];
            throw new AmbiguousMatchException(
                $"Component name '{name}' fits {list.Count} classes ({string.Join(", ", list.Select(t => t.FullName))}); use the full name.");
        }
    }

    /// <summary>Whether <paramref name="type"/> answers to <paramref name="name"/> (its simple or full name).</summary>
    public static bool IsNamed(Type type, string name) =>
        type.Name == name || FullName(type) == name;

    static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    static void EnsureIndex()
    {
        if (s_bySimpleName != null) return;
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !References(asm, typeof(Component).Assembly)) continue;
            foreach (var t in LoadableTypes(asm))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>(1);
                list.Add(t);
                full[FullName(t)] = t;
            }
        }
        s_bySimpleName = simple;
        s_byFullName = full;
    }

    static bool References(Assembly asm, Assembly engine)
    {
        if (asm == engine) return true;
        var engineName = engine.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
