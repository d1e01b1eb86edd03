/*
 * Reports a failed lookup by resource path, spelling out in its message the candidate file for
 * each extension.
 */
namespace Engine.Resources;

/// <summary>A resource path that names no file of the kind asked for.</summary>
public sealed class AssetNotFoundException : FileNotFoundException
{
    public AssetNotFoundException(string resourcePath, string kind, IReadOnlyList<string> extensions)
        : base($"No {kind} at resource path '{resourcePath}' (looked for {Describe(resourcePath, extensions)}).")
    {
        ResourcePath = resourcePath;
    }

    public string ResourcePath { get; }

    static string Describe(string path, IReadOnlyList<string> extensions)
    {
        string root;
        // Finding the root can itself throw; the plain folder name keeps that failure from
        // replacing the report of the missing resource.
        try { root = Assets.Root; } catch { root = "assets"; }
        return string.Join(", ", extensions.Select(e => Path.Combine(root, path + e)));
    }
}
