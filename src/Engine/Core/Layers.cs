namespace Engine.Core;

/// <summary>
/// The 32 node layers and their names. Physics collision and camera culling use the indices. The
/// engine names only its built-in layers; a game names its own (<see cref="Define"/>) before it
/// loads a template that refers to them by name.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    static readonly string[] s_names = new string[Count];

    static Layers()
    {
        s_names[Default] = "Default";
        s_names[TransparentFX] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
    }

    /// <summary>The layer's name, or "" when the layer has none.</summary>
    public static string LayerToName(int layer) =>
        layer is >= 0 and < Count ? s_names[layer] ?? "" : "";

    /// <summary>The index of a named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Names a free layer slot (games add their own layers at start-up). Naming a slot again with
    /// the name it has is allowed; a slot that has another name, or a name another slot has, is refused.
    /// </summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_names)
        {
            if (s_names[layer] == name) return;
            if (s_names[layer] != null) throw new InvalidOperationException($"Layer {layer} is \"{s_names[layer]}\" already; it cannot be named \"{name}\".");
            int other = NameToLayer(name);
            if (other >= 0) throw new InvalidOperationException($"Layer {other} is named \"{name}\" already.");
            s_names[layer] = name;
        }
    }
}
