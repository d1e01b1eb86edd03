using ArtGen.Audio;
using ArtGen.Images;

namespace ArtGen;

/// <summary>
/// Writes every generated texture, atlas and sound under the repository's assets folder.
/// Usage: dotnet run --project tools/ArtGen [-- --out DIR] [--preview DIR] [--only images|sounds]
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        string? outDir = null, previewDir = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--preview" when i + 1 < args.Length: previewDir = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: ArtGen [--out DIR] [--preview DIR] [--only images|sounds]");
                    return 2;
            }
        }
        if (only is not null and not "images" and not "sounds")
        {
            Console.Error.WriteLine($"--only takes images or sounds, not '{only}'.");
            return 2;
        }

        outDir ??= FindAssets();
        if (outDir == null)
        {
            Console.Error.WriteLine("No assets folder found: run inside the repository or pass --out DIR.");
            return 2;
        }
        var output = new Output(Path.GetFullPath(outDir), previewDir == null ? null : Path.GetFullPath(previewDir));

        if (only != "sounds")
        {
            GameAtlas.Write(output);
            BackgroundAtlas.Write(output);
            PhysicsObjectAtlas.Write(output);
            Logo.Write(output);
            Logo.WriteIcon(output);
            EmojiSheet.Write(output);
            EffectTextures.Write(output);
        }
        if (only != "images")
        {
            SoundEffects.Write(output);
            Music.Write(output);
        }

        long total = 0;
        foreach (var f in output.Written)
        {
            long size = new FileInfo(Path.Combine(output.Root, f)).Length;
            total += size;
            Console.WriteLine($"{size,10:N0}  {f}");
        }
        Console.WriteLine($"{total,10:N0}  total, {output.Written.Count} files");
        return 0;
    }

    /// <summary>The assets folder of the checkout: beside the nearest FlickBomber.slnx above the working directory.</summary>
    static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FlickBomber.slnx")))
                return Path.Combine(dir.FullName, "assets");
        return null;
    }
}

/// <summary>Where files go, and the list of what was written (paths relative to the assets folder).</summary>
sealed class Output(string root, string? previewRoot)
{
    public string Root { get; } = root;
    public string? PreviewRoot { get; } = previewRoot;
    public List<string> Written { get; } = [];

    /// <summary>The full path for a relative asset path, creating its folder.</summary>
    public string PathFor(string relative)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Written.Add(relative.Replace('\\', '/'));
        return full;
    }
}
