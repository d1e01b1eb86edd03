using System.CommandLine;
using System.CommandLine.Help;

namespace TemplateGen;

/// <summary>
/// Writes the templates that are made in code: the characters with their skins, ragdolls and
/// animator controllers, the house, the gate and the emoji bubble. The output is the same on every
/// run. Usage: dotnet run --project tools/TemplateGen [-- --out DIR] [--check]
/// (--check writes nothing and fails when a file in the assets folder differs from what it would write).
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
        var checkOption = new Option<bool>("--check") { Description = "write nothing; fail when a file in the assets folder differs from what would be written" };
        var command = new Command("TemplateGen",
            "Writes the templates made in code: the characters with their skins, ragdolls and animator controllers, the house, the gate, "
            + "the emoji bubble, the maps and the level tables. Run it with: dotnet run --project tools/TemplateGen -- [options]")
        {
            outOption, checkOption, new HelpOption(),
        };
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (Answered(command, parsed) is { } exit) return exit;
        string? outDir = parsed.GetValue(outOption);
        bool check = parsed.GetValue(checkOption);
        outDir ??= FindAssets();
        if (outDir == null)
        {
            Console.Error.WriteLine("No assets folder found: run inside the repository or pass --out DIR.");
            return 2;
        }

        var files = new List<(string Path, string Text)>();
        var (bomber, bomberAnim) = Bomber.Build();
        files.Add((Bomber.Path, bomber.ToJson().ToText()));
        files.Add((Bomber.AnimatorPath, bomberAnim.ToText()));
        foreach (int type in new[] { 1, 2 })
        {
            var (guard, anim) = Guard.Build(type);
            files.Add((Guard.PathOf(type), guard.ToJson().ToText()));
            files.Add((Guard.AnimatorPathOf(type), anim.ToText()));
        }
        files.Add((House.Path, House.Build().ToJson().ToText()));
        files.Add((Props.GatePath, Props.Gate().ToJson().ToText()));
        files.Add((Props.EmojiPath, Props.Emoji().ToJson().ToText()));
        foreach (var map in Maps.All) files.Add((Maps.Folder + map.Name, map.ToJson().ToText()));

        files.AddRange(Editor.Files());
        files.Add((Levels.ListPath, Levels.ListText()));
        files.Add((Levels.LayoutPath, Levels.LayoutText()));
        files.Add((Shop.TablePath, Shop.TableText()));

        int stale = 0;
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(outDir, Path.HasExtension(path) ? path : path + ".json");
            if (check)
            {
                bool same = File.Exists(file) && File.ReadAllText(file) == text;
                if (!same) { stale++; Console.Error.WriteLine($"out of date: {Path.GetRelativePath(outDir, file)}"); }
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            Console.WriteLine($"{text.Length,10:N0}  {Path.GetRelativePath(outDir, file)}");
        }
        return stale == 0 ? 0 : 1;
    }

    static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && Directory.Exists(Path.Combine(dir.FullName, "tools"))) return candidate;
        }
        return null;
    }
}
