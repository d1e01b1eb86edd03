using System.Reflection;

namespace Engine.Core;

/// <summary>A library's version as its package gives it, without the commit a build may append.</summary>
public static class LibraryVersion
{
    /// <summary>Null when the assembly carries no version (some packages stamp theirs 0.0.0).</summary>
    public static string? Of(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            info = plus < 0 ? info : info[..plus];
        }
        else
        {
            info = assembly.GetName().Version?.ToString(3);
        }

        return info is null or "0.0.0" or "0.0.0.0" ? null : info;
    }

    /// <summary>"name version", or the name alone when the version is unknown.</summary>
    public static string Named(string name, string? version) => version == null ? name : $"{name} {version}";
}
