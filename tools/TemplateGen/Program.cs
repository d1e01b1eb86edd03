namespace TemplateGen;

/// <summary>
/// Writes the templates that are made in code: the characters with their skins, ragdolls and
/// animator controllers, the house, the gate and the emoji bubble. The output is the same on every
/// run. Usage: dotnet run --project tools/TemplateGen [-- --out DIR] [--check]
/// (--check writes nothing and fails when a file in the assets folder differs from what it would write).
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        string? outDir = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: TemplateGen [--out DIR] [--check]");
                    return 2;
            }
        }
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
