using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Game.Config;

namespace LevelBot;

/// <summary>A mini-level of the shipped tables: its key, where it sits in the level list, its map and its guards.</summary>
public sealed record MiniLevel(string Key, int LevelIndex, int MiniIndex, string Map, string Guards)
{
    public override string ToString() => Key;

    /// <summary>
    /// Every mini-level of levels 1 to "MaxLevel", in play order. A layout listed twice is played
    /// where it first appears. A level or layout missing from the tables is a content error.
    /// The tables are those of <paramref name="assetsRoot"/> (null: the folder found from the program).
    /// </summary>
    public static List<MiniLevel> Shipped(string? assetsRoot = null)
    {
        // The tables belong to a run: a world of its own that only reads them.
        using var reader = new HeadlessHost(assetsRoot == null ? new RunContext() : new RunContext { AssetsRoot = assetsRoot });
        int max = (int)(GlobalTemplate.Tem("MaxLevel")?.value ?? 0);
        if (max < 1) throw new InvalidDataException("The global table has no \"MaxLevel\" of 1 or more.");
        var list = new List<MiniLevel>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int level = 1; level <= max; level++)
        {
            var key = string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", level);
            var record = LevelsTemplate.Tem(key) ?? throw new InvalidDataException($"The level list has no \"{key}\" (MaxLevel is {max}).");
            for (int i = 0; i < record.MiniLevelsList.Count; i++)
            {
                var layout = record.MiniLevelsList[i]
                    ?? throw new InvalidDataException($"Level \"{key}\" lists mini-level {i + 1} with no layout record.");
                if (!seen.Add(layout.key)) continue;
                list.Add(new MiniLevel(layout.key, level, i + 1, layout.LevelName, DescribeGuards(layout.EnemyTypes)));
            }
        }
        return list;
    }

    /// <summary>"-" for none, else the guard types, for example "1,1,2".</summary>
    static string DescribeGuards(string? types) =>
        string.IsNullOrWhiteSpace(types) ? "-" : string.Join(",", types.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Trim()));
}
