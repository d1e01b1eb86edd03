using System.CommandLine;
using System.CommandLine.Help;
using ArtGen.Audio;
using ArtGen.Images;

namespace ArtGen;

/// <summary>
/// Writes every generated texture, atlas and sound under the repository's assets folder.
/// Usage: dotnet run --project tools/ArtGen [-- --out DIR] [--preview DIR] [--only images|sounds]
/// </summary>
static class Program
{
    // Help on standard output (exit 0); a bad command line says what is wrong, then the help, on standard error (exit 2).
    static int? Answered(Command command, ParseResult parsed)
    {
        if (parsed.Action is HelpAction) return parsed.Invoke();
        if (parsed.Errors.Count == 0) return null;
        foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine();
        command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
        return 2;
    }

    static int Main(string[] args)
    {
        var outOption = new Option<string?>("--out") { HelpName = "DIR", Description = "the assets folder to write into (default: assets/ of the checkout)" };
        var previewOption = new Option<string?>("--preview") { HelpName = "DIR", Description = "also write each picture over a checkerboard into DIR, for looking at" };
        var onlyOption = new Option<string?>("--only") { HelpName = "images|sounds", Description = "write only the images or only the sounds" };
        onlyOption.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null and not "images" and not "sounds") r.AddError($"--only takes images or sounds, not '{v}'.");
        });
        var command = new Command("ArtGen",
            "Writes every generated texture, atlas and sound under the repository's assets folder. Run it with: dotnet run --project tools/ArtGen -- [options]")
        {
            outOption, previewOption, onlyOption, new HelpOption(),
        };
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (Answered(command, parsed) is { } exit) return exit;
        string? outDir = parsed.GetValue(outOption), previewDir = parsed.GetValue(previewOption), only = parsed.GetValue(onlyOption);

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
        {
            if (File.Exists(Path.Combine(dir.FullName, "FlickBomber.slnx")))
                return Path.Combine(dir.FullName, "assets");
        }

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
