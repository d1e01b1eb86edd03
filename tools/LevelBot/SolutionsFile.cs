using System.Text;

namespace LevelBot;

/// <summary>
/// The winning input sequence of each mini-level, kept beside the levels as
/// "assets/Entities/Levels/Solutions.txt": lines "KEY = SEQUENCE" (<see cref="InputSequence"/>),
/// "#" comment lines and blank lines. A key given twice or a sequence that does not parse is an
/// error naming the line.
/// </summary>
public sealed class SolutionsFile
{
    public const string FileName = "Solutions.txt";
    /// <summary>Where the file sits under the assets folder.</summary>
    public const string AssetsPath = "Entities/Levels/" + FileName;

    public static readonly string[] Header =
    [
        "# Winning input sequences of the mini-levels, written by the level bot (tools/LevelBot).",
        "# One line per mini-level: KEY = STEP; STEP; ...  Each step is one of",
        "#   run ANGLE SECONDS   drag toward ANGLE and hold (the bomber turns and runs; in the air it steers)",
        "#   flick ANGLE LENGTH  drag toward ANGLE, then release with a fast final move of LENGTH canvas units",
        "#                       (10 launches the shortest hop, 60 or more the longest; under 10 only stops)",
        "#   wait SECONDS        let go (a stop) and do nothing",
        "# ANGLE is in degrees clockwise from the screen's up, which is the camera's heading: from the",
        "# bomber toward the house. The finger goes down low in the middle of the screen and drags 50",
        "# canvas units; frames are 0.03 s, the random seed 16. A line wins when the house is destroyed",
        "# before its steps end. Lines may be edited by hand; the bot replays them and searches again",
        "# only where one no longer wins.",
    ];

    readonly Dictionary<string, List<InputStep>> mSolutions = new(StringComparer.Ordinal);
    readonly List<string> mOrder = new();

    public IReadOnlyList<string> Keys => mOrder;
    public int Count => mOrder.Count;

    public bool TryGet(string key, out List<InputStep> steps) => mSolutions.TryGetValue(key, out steps!);

    public void Set(string key, IReadOnlyList<InputStep> steps)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Contains('=') || key.Trim() != key)
            throw new ArgumentException($"\"{key}\" cannot be a mini-level key of the solutions file.", nameof(key));
        if (!mSolutions.ContainsKey(key)) mOrder.Add(key);
        mSolutions[key] = steps.ToList();
    }

    public static SolutionsFile Parse(string text, string source = FileName)
    {
        var file = new SolutionsFile();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"{source} line {i + 1}: \"{line}\" is not \"KEY = SEQUENCE\".");
            var key = line[..eq].Trim();
            if (file.mSolutions.ContainsKey(key)) throw new FormatException($"{source} line {i + 1}: \"{key}\" is given twice.");
            List<InputStep> steps;
            try
            {
                steps = InputSequence.Parse(line[(eq + 1)..]);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source} line {i + 1} ({key}): {e.Message}", e);
            }
            file.Set(key, steps);
        }
        return file;
    }

    /// <summary>The file at <paramref name="path"/>; an empty one when there is none yet.</summary>
    public static SolutionsFile Load(string path) =>
        File.Exists(path) ? Parse(File.ReadAllText(path), path) : new SolutionsFile();

    /// <summary>The file's text: the header, then the keys of <paramref name="order"/> that have a line, then any other keys as they were.</summary>
    public string Format(IEnumerable<string>? order = null)
    {
        var sb = new StringBuilder();
        foreach (var h in Header) sb.Append(h).Append('\n');
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in (order ?? mOrder).Concat(mOrder))
        {
            if (!mSolutions.TryGetValue(key, out var steps) || !written.Add(key)) continue;
            sb.Append(key).Append(" = ").Append(InputSequence.Format(steps)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes the file through a temporary file beside it, so a failed write leaves the old one.</summary>
    public void Save(string path, IEnumerable<string>? order = null)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, Format(order));
        File.Move(temp, path, overwrite: true);
    }
}
