using BenchmarkDotNet.Attributes;
using Engine.Navigation;

namespace Bench.Navigation;

/// <summary>Baking the walkable surface of a 60 × 60 level (done once as a level is built).</summary>
[MemoryDiagnoser]
public class NavBakeBenchmarks
{
    List<NavSource> _sources = null!;

    [GlobalSetup]
    public void Setup() => _sources = NavLevel.Sources();

    [Benchmark]
    public int Bake60x60() => NavMesh.Bake(_sources, NavLevel.Settings).CellCount;
}
