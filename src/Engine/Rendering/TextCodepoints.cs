using System.Text;

namespace Engine.Rendering;

/// <summary>The characters a font must carry: printable ASCII plus every character of the game's text resources.</summary>
public static class TextCodepoints
{
    /// <summary>Text resource files whose characters are collected.</summary>
    public static readonly string[] Extensions = [".txt", ".json", ".csv"];

    /// <summary>Sorted, distinct codepoints of ASCII 32–126 and of all text resources under <paramref name="assetsRoot"/>.</summary>
    public static int[] Collect(string assetsRoot, IEnumerable<string>? extraTexts = null)
    {
        // One bit per codepoint: the resources hold about a megabyte of text (mesh data in JSON),
        // and a tree insert per character made this a large share of the start-up.
        var bits = new ulong[0x110000 / 64];
        for (int c = 32; c <= 126; c++) bits[c >> 6] |= 1UL << (c & 63);
        var root = assetsRoot;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (Array.IndexOf(Extensions, ext) < 0) continue;
                Mark(bits, File.ReadAllText(file));
            }
        }
        if (extraTexts != null)
            foreach (var t in extraTexts) Mark(bits, t);
        int count = 0;
        foreach (var word in bits) count += System.Numerics.BitOperations.PopCount(word);
        var result = new int[count];
        int n = 0;
        for (int w = 0; w < bits.Length; w++)
        {
            for (ulong word = bits[w]; word != 0; word &= word - 1)
                result[n++] = w * 64 + System.Numerics.BitOperations.TrailingZeroCount(word);
        }

        return result;
    }

    static void Mark(ulong[] bits, string text)
    {
        var rest = text.AsSpan();
        while (true)
        {
            // ASCII is either printable (already in) or a control character (never in): skip it.
            int i = rest.IndexOfAnyExceptInRange('\0', (char)127);
            if (i < 0) return;
            rest = rest[i..];
            Rune.DecodeFromUtf16(rest, out var r, out int used);
            if (Wanted(r)) bits[r.Value >> 6] |= 1UL << (r.Value & 63);
            rest = rest[used..];
        }
    }

    static bool Wanted(Rune r) => r.Value >= 32 && !Rune.IsControl(r) && r.Value != 0xFEFF;

    internal static void Add(SortedSet<int> set, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (Wanted(r)) set.Add(r.Value);
    }
}
