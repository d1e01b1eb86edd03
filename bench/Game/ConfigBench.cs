using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Config;

namespace Bench.Game;

/// <summary>Parsing a 10,000-record table: once per run of the game for each table, on the first lookup.</summary>
[MemoryDiagnoser]
public class ConfigBench
{
    const int Records = 10_000;

    string mGlobalText = "";
    string mLayoutText = "";
    string mStringText = "";

    [GlobalSetup]
    public void Setup()
    {
        // Load the shipped texts first, so the first parse below does not load them over ours.
        ConfigManager.Initialize();
        mGlobalText = Build(i => string.Create(CultureInfo.InvariantCulture, $"Key{i}%^%{i * 0.25f}"));
        mLayoutText = Build(i => $"Level{i:D3}:1%^%Level{i:D3}_1%^%0_0.5_-10%^%1_2%^%-3_0%^%0_0%^%2_6%^%180_180%^%4_4.5%^%3_0");
        mStringText = Build(i => $"@{i}%^%Evening blast time! Flick your bomber into house number {i}.");
    }

    static string Build(Func<int, string> record)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Records; i++)
        {
            if (i > 0) sb.Append(ConfigTemplate<GlobalTemplate>.RecordSeparator);
            sb.Append(record(i));
        }
        return sb.ToString();
    }

    [Benchmark]
    public int GlobalTable()
    {
        GlobalTemplate.SetSerializeCsv(mGlobalText);
        GlobalTemplate.Serialize();
        return GlobalTemplate.Dic().Count;
    }

    [Benchmark]
    public int LayoutTable()
    {
        LevelInfoTemplate.SetSerializeCsv(mLayoutText);
        LevelInfoTemplate.Serialize();
        return LevelInfoTemplate.Dic().Count;
    }

    [Benchmark]
    public int StringTable()
    {
        StringTemplate.SetSerializeCsv(mStringText);
        StringTemplate.Serialize();
        return StringTemplate.Dic().Count;
    }
}
