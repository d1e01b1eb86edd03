namespace Engine.Resources;

/// <summary>A resource path that names no file of the kind asked for.</summary>
public sealed class AssetNotFoundException : FileNotFoundException
{
    public AssetNotFoundException(string resourcePath, string kind, IReadOnlyList<string> extensions, string assetsRoot)
        : base($"No {kind} at resource path '{resourcePath}' (looked for {string.Join(", ", extensions.Select(e => Path.Combine(assetsRoot, resourcePath + e)))}).")
    {
        ResourcePath = resourcePath;
    }

    public string ResourcePath { get; }
}
