using System.Text;
using Engine.Resources;

namespace Engine.Rendering;

/// <summary>The characters a font must carry: printable ASCII plus every character of the game's text resources.</summary>
public static class TextCodepoints
{
    /// <summary>Text resource files whose characters are collected.</summary>
    public static readonly string[] Extensions = [".txt", ".json", ".csv"];

    /// <summary>Sorted, distinct codepoints of ASCII 32–126 and of all text resources under <paramref name="assetsRoot"/>.</summary>
    public static int[] Collect(string? assetsRoot = null, IEnumerable<string>? extraTexts = null)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        var root = assetsRoot ?? Assets.Root;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (Array.IndexOf(Extensions, ext) < 0) continue;
                Add(set, File.ReadAllText(file));
            }
        }
        if (extraTexts != null)
            foreach (var t in extraTexts) Add(set, t);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    internal static void Add(SortedSet<int> set, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !Rune.IsControl(r) && r.Value != 0xFEFF) set.Add(r.Value);
    }
}
