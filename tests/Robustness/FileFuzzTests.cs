using System.Globalization;
using System.Text;
using CsCheck;
using Xunit.Abstractions;

namespace Robustness;

public enum Source { Asset, Settings, Preferences, RemoteConfiguration, Geolocation }

/// <param name="Focus">For a table, a key of the record the run uses: most damage lands in that record.</param>
public sealed record FileKind(string Name, Source Source, string Path, string[] Names, uint Seed, string? Focus = null)
{
    public override string ToString() => Name;
}

// The classes run side by side, and write their rows one at a time.
static class ReportFile
{
    public static readonly object Lock = new();
}

/// <summary>The kinds of file one class of <see cref="FileFuzzTests{TFiles}"/> damages.</summary>
public interface IFuzzedFiles
{
    static abstract FileKind[] Files { get; }
}

// Every kind of file the game reads, in groups of about the same run time: each group is a test
// class of its own, and the classes run side by side.

public sealed class TableFuzzTests(ITestOutputHelper output) : FileFuzzTests<TableFuzzTests>(output), IFuzzedFiles
{
    public static FileKind[] Files =>
    [
        new("global table", Source.Asset, "GlobalTemplate.txt", ["GlobalTemplate", "global table"], 1),
        new("level layout table", Source.Asset, "LevelInfoTemplate.txt", ["LevelInfoTemplate"], 2, GameRun.MiniLevelKey),
        new("level list table", Source.Asset, "LevelsTemplate.txt", ["LevelsTemplate", "level list"], 3, "Level004"),
        new("shop table", Source.Asset, "ShopTemplate.txt", ["ShopTemplate"], 16, "Skin03"),
    ];
}

public sealed class TextTableFuzzTests(ITestOutputHelper output) : FileFuzzTests<TextTableFuzzTests>(output), IFuzzedFiles
{
    public static FileKind[] Files =>
    [
        new("message table", Source.Asset, "MessageTemplate.txt", ["MessageTemplate"], 4),
        new("sound table", Source.Asset, "SoundTemplate.txt", ["SoundTemplate"], 5),
        new("string table", Source.Asset, "StringTemplate.txt", ["StringTemplate"], 6, "@2011"),
    ];
}

public sealed class TemplateFuzzTests(ITestOutputHelper output) : FileFuzzTests<TemplateFuzzTests>(output), IFuzzedFiles
{
    public static FileKind[] Files =>
    [
        new("level template (house)", Source.Asset, "Entities/Props/House.json", ["Entities/Props/House"], 7),
        new("map", Source.Asset, "Entities/Levels/Map01_Meadow.json", ["Map01_Meadow"], 8),
        new("interface atlas", Source.Asset, "UI/Game.json", ["UI/Game"], 9),
        new("animator", Source.Asset, "Entities/Chatacter/guard01_animator.json", ["guard01_animator"], 10),
        new("scene", Source.Asset, "Scenes/GameScene.json", ["Scenes/GameScene"], 11),
    ];
}

public sealed class ServiceAnswerFuzzTests(ITestOutputHelper output) : FileFuzzTests<ServiceAnswerFuzzTests>(output), IFuzzedFiles
{
    public static FileKind[] Files =>
    [
        new("remote configuration", Source.RemoteConfiguration, "", ["Kova云参数"], 12),
        new("geolocation", Source.Geolocation, "", ["IP geolocation"], 13),
    ];
}

public sealed class LocalFileFuzzTests(ITestOutputHelper output) : FileFuzzTests<LocalFileFuzzTests>(output), IFuzzedFiles
{
    public static FileKind[] Files =>
    [
        new("preferences", Source.Preferences, "", ["prefs.json"], 14),
        new("settings", Source.Settings, "settings.json", ["settings.json"], 15),
    ];
}

/// <summary>
/// Every kind of file the game reads, damaged at random (fixed seeds, so every run tries the same
/// cases): the game starts on the headless host and plays a mini-level's stored solution over it.
/// A case fails when an exception leaves the frame loop, a transform goes non-finite, or an error
/// is logged that does not name the file it came from. Set ROBUSTNESS_CASES for more cases per
/// kind (the default keeps each kind to a few seconds) and ROBUSTNESS_REPORT to a file to get the
/// figures as table rows.
/// </summary>
public abstract class FileFuzzTests<TFiles>(ITestOutputHelper output) where TFiles : IFuzzedFiles
{
    public static TheoryData<FileKind> Kinds()
    {
        var data = new TheoryData<FileKind>();
        foreach (var k in TFiles.Files) data.Add(k);
        return data;
    }

    static int CasesPerKind =>
        int.TryParse(Environment.GetEnvironmentVariable("ROBUSTNESS_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 24;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Damaged_files_never_end_the_game_and_every_error_names_its_file(FileKind kind)
    {
        using var run = new GameRun();
        var original = Original(kind);
        var pcg = new PCG(kind.Seed, 0x5EED0000UL + kind.Seed);
        var counts = new Dictionary<Outcome, int>();
        var failures = new List<string>();
        int cases = CasesPerKind;
        for (int i = 0; i < cases; i++)
        {
            var mutations = Mutations.Generate(pcg, null, out _);
            var bytes = Mutate(original, mutations, FocusOf(original, kind.Focus));
            var result = PlayWith(run, kind, bytes);
            counts[result.Outcome] = counts.GetValueOrDefault(result.Outcome) + 1;
            if (result.Outcome == Outcome.Failed)
                failures.Add($"case {i} ({string.Join(", ", mutations)}): {result.Detail}");
        }
        var row = $"| {kind.Name} | {cases} | {counts.GetValueOrDefault(Outcome.ClearError)} | {counts.GetValueOrDefault(Outcome.Accepted)} | {counts.GetValueOrDefault(Outcome.Failed)} |";
        output.WriteLine(row);
        if (Environment.GetEnvironmentVariable("ROBUSTNESS_REPORT") is { Length: > 0 } report)
            lock (ReportFile.Lock) File.AppendAllText(report, row + "\n");
        Assert.True(failures.Count == 0, $"{kind.Name}: {failures.Count} of {cases} cases failed:\n" + string.Join("\n", failures));
    }

    static byte[] Original(FileKind kind) => kind.Source switch
    {
        Source.Asset or Source.Settings => GameRun.Shipped(kind.Path),
        Source.Preferences => GameRunDefaults.Prefs,
        Source.RemoteConfiguration => GameRunDefaults.Config,
        _ => GameRunDefaults.Geolocation,
    };

    /// <summary>Starts and plays the game with <paramref name="bytes"/> in the place of the kind's file.</summary>
    internal static RunResult PlayWith(GameRun run, FileKind kind, byte[] bytes)
    {
        switch (kind.Source)
        {
            case Source.Asset:
                run.WriteAsset(kind.Path, bytes);
                try { return run.Play(kind.Names); }
                finally { run.RestoreAsset(kind.Path); }
            case Source.Settings:
                {
                    var path = System.IO.Path.Combine(run.AssetsRoot, "fuzzed-" + kind.Path);
                    File.WriteAllBytes(path, bytes);
                    return run.Play(kind.Names, settingsFile: path);
                }
            case Source.Preferences:
                return run.Play(kind.Names, prefs: bytes);
            case Source.RemoteConfiguration:
                run.Config.Bytes = bytes;
                try { return run.Play(kind.Names, waitForRemote: 2); }
                finally { run.Config.Bytes = GameRunDefaults.Config; }
            default:
                run.Geolocation.Bytes = bytes;
                try { return run.Play(kind.Names, waitForRemote: 2); }
                finally { run.Geolocation.Bytes = GameRunDefaults.Geolocation; }
        }
    }

    // ---- the damage ----

    public enum Op { Insert, Delete, ReplaceNumber, Truncate, FlipByte, Duplicate }

    public readonly record struct Mutation(Op Op, double At, int Token, int Length)
    {
        public override string ToString() => Op switch
        {
            Op.Insert or Op.ReplaceNumber => $"{Op} \"{Escape(s_tokens[Token % s_tokens.Length])}\" at {At:0.###}",
            Op.Truncate => $"{Op} at {At:0.###}",
            _ => $"{Op} {Length} at {At:0.###}",
        };

        static string Escape(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\0", "\\0");
    }

    // What real damage and real typos bring: numbers no float holds, format typos, separators,
    // broken escapes and encodings, stray brackets.
    static readonly string[] s_tokens =
    [
        "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "9999999999", "1e30", "-0", "0x10", "",
        "x{5.}", "{0", "{1}", "%^%", "%-%", "_", "__", "\\ud800", "\\u0000", "\"", "\\", ",", ":",
        "{", "}", "[", "]", "null", "true", "[]", "{}", "\r\n", "\u00e9", "\uffff", " ", "True", "-",
    ];

    static readonly Gen<Mutation> OneMutation =
        Gen.Select(Gen.Enum<Op>(), Gen.Double[0, 1], Gen.Int[0, 1000], Gen.Int[1, 24], (op, at, token, length) => new Mutation(op, at, token, length));

    static readonly Gen<Mutation[]> Mutations = OneMutation.Array[1, 3];

    /// <summary>The byte range of the table record whose text starts with <paramref name="key"/>, or the whole file.</summary>
    static (int Start, int Length) FocusOf(byte[] original, string? key)
    {
        if (key == null) return (0, original.Length);
        var text = Encoding.UTF8.GetString(original);
        int start = text.StartsWith(key + "%^%", StringComparison.Ordinal) ? 0 : text.IndexOf("%-%" + key + "%^%", StringComparison.Ordinal);
        if (start < 0) return (0, original.Length);
        int end = text.IndexOf("%-%", start + 3, StringComparison.Ordinal);
        if (end < 0) end = text.Length;
        int byteStart = Encoding.UTF8.GetByteCount(text.AsSpan(0, start));
        return (byteStart, Encoding.UTF8.GetByteCount(text.AsSpan(start, end - start)));
    }

    static byte[] Mutate(byte[] original, Mutation[] mutations, (int Start, int Length) focus)
    {
        var bytes = new List<byte>(original);
        foreach (var m in mutations)
        {
            // Three in four land in the focus; the rest anywhere.
            int at = m.Token % 4 != 0 && focus.Length < original.Length
                ? focus.Start + (int)(m.At * focus.Length)
                : (int)(m.At * bytes.Count);
            at = Math.Clamp(at, 0, bytes.Count);
            var token = Encoding.UTF8.GetBytes(s_tokens[m.Token % s_tokens.Length]);
            switch (m.Op)
            {
                case Op.Insert:
                    bytes.InsertRange(at, token);
                    break;
                case Op.Delete:
                    bytes.RemoveRange(at, Math.Min(m.Length, bytes.Count - at));
                    break;
                case Op.ReplaceNumber:
                    {
                        // The nearest number at or after the point, whole.
                        int start = at;
                        while (start < bytes.Count && !IsNumberByte(bytes[start])) start++;
                        int end = start;
                        while (end < bytes.Count && IsNumberByte(bytes[end])) end++;
                        if (start >= bytes.Count) { bytes.InsertRange(at, token); break; }
                        bytes.RemoveRange(start, end - start);
                        bytes.InsertRange(start, token);
                        break;
                    }
                case Op.Truncate:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case Op.FlipByte:
                    if (at < bytes.Count) bytes[at] = (byte)(bytes[at] ^ (1 << (m.Length % 8)));
                    break;
                default:
                    {
                        int length = Math.Min(m.Length, bytes.Count - at);
                        bytes.InsertRange(at, bytes.GetRange(at, length));
                        break;
                    }
            }
        }
        return bytes.ToArray();
    }

    static bool IsNumberByte(byte b) => b is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'-';
}
