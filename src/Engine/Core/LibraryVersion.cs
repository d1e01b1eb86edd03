using System.Reflection;

namespace Engine.Core;

/// <summary>A library's version as its package gives it, without the commit a build may append.</summary>
public static class LibraryVersion
{
    public static string Of(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
        return assembly.GetName().Version?.ToString(3) ?? "unknown";
    }
}
