using System.Globalization;
using Engine.Core;
using Engine.Resources;
using Game.Config;
using Game.Game;

namespace Bench.Game;

/// <summary>A shipped mini-level as the frame benchmarks pick it.</summary>
public readonly record struct BenchMiniLevel(int Level, int Mini, string Name, int Guards, int Nodes)
{
    /// <summary>From the world's tables: over levels 1..MaxLevel, the mini-level with the most guards; ties go to the most nodes in its map.</summary>
    public static BenchMiniLevel Densest(World world)
    {
        int max = (int)(GlobalTemplate.Tem("MaxLevel")?.value ?? 0f);
        if (max <= 0) throw new InvalidOperationException("The global table has no MaxLevel.");
        BenchMiniLevel? best = null;
        for (int level = 1; level <= max; level++)
        {
            var minis = LevelsTemplate.Tem(GameManager.LevelKey(level))?.MiniLevelsList;
            if (minis == null) continue;
            for (int i = 0; i < minis.Count; i++)
            {
                var info = minis[i];
                if (info == null) continue;
                int guards = info.EnemyTypes.Length == 0 ? 0 : info.EnemyTypes.Split('_').Length;
                var path = string.Format(CultureInfo.InvariantCulture, GameScene.LevelTemplateFormat, info.LevelName);
                var candidate = new BenchMiniLevel(level, i + 1, info.LevelName, guards, Assets.Of(world).LoadTemplate(path).NodeCount);
                if (best is not { } b || candidate.Guards > b.Guards || (candidate.Guards == b.Guards && candidate.Nodes > b.Nodes))
                    best = candidate;
            }
        }
        return best ?? throw new InvalidOperationException("The level tables name no mini-level.");
    }
}
