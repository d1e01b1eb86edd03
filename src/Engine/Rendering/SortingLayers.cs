namespace Engine.Rendering;

/// <summary>
/// Named draw layers for sprites, text and particles: a renderer on a later layer draws over one
/// on an earlier layer; within a layer the sorting order decides, then the distance.
/// </summary>
public static class SortingLayers
{
    static readonly List<string> s_names = ["Default"];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The layer's position in the draw order; unknown names fall back to "Default" (0).</summary>
    public static int ValueOf(string name)
    {
        int i = s_names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static bool Exists(string name) => s_names.Contains(name);

    public static string NameOf(int value) => value >= 0 && value < s_names.Count ? s_names[value] : "Default";

    /// <summary>Adds a layer after the existing ones (or returns the one of that name).</summary>
    public static int Define(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sorting layer has a name.", nameof(name));
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }
}
