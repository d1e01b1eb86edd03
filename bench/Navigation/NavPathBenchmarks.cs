using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;

namespace Bench.Navigation;

/// <summary>
/// Path queries on the baked 60 × 60 level: 256 fixed random start/goal pairs per operation, so
/// queries per second = 256 / the time shown. Mixed on purpose: long and short, around crates
/// and walls, some to the deck up the ramp, some partial (goals on crate tops or off the map).
/// </summary>
[MemoryDiagnoser]
public class NavPathBenchmarks
{
    const int Pairs = 256;
    NavMesh _mesh = null!;
    readonly NavPath _path = new();
    readonly Vector3[] _from = new Vector3[Pairs];
    readonly Vector3[] _to = new Vector3[Pairs];

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMesh.Bake(NavLevel.Sources(), NavLevel.Settings);
        var rnd = new Random(11);
        for (int i = 0; i < Pairs; i++)
        {
            _from[i] = new Vector3(rnd.Next(-29, 29), 0, rnd.Next(-29, 29));
            _to[i] = i % 16 == 0 ? new Vector3(24, 1.5f, -24) : new Vector3(rnd.Next(-31, 31), 0, rnd.Next(-31, 31));
        }
        // Warm the search buffers so the measured queries show what a running game pays.
        _mesh.FindPath(_from[0], _to[0], _path);
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int FindPath()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++)
        {
            _mesh.FindPath(_from[i], _to[i], _path);
            corners += _path.CornerCount;
        }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int SamplePosition()
    {
        int found = 0;
        for (int i = 0; i < Pairs; i++)
            if (_mesh.SamplePosition(_to[i], 2f, out _)) found++;
        return found;
    }
}
