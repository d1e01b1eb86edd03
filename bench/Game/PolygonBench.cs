using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Util;

namespace Bench.Game;

/// <summary>How triangulation and cutting grow with the vertex count, on concave star-shaped polygons.</summary>
[MemoryDiagnoser]
public class PolygonBench
{
    [Params(10, 100, 1000)]
    public int Vertices;

    Vector2[] polygon = [];
    int[]? triangles;
    List<KoUtils.PolygonPointSet>? pieces;

    [GlobalSetup]
    public void Setup()
    {
        // Radii alternate between long and short rays with some noise, so ears often hold other vertices.
        var random = new Random(7);
        polygon = new Vector2[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            double angle = 2 * Math.PI * (i + 0.3 * random.NextDouble()) / Vertices;
            double radius = (i % 2 == 0 ? 100 : 55) * (0.8 + 0.4 * random.NextDouble());
            polygon[i] = new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
        }
    }

    [Benchmark]
    public int Triangulate()
    {
        KoUtils.Polygon2Triangles2D(polygon, ref triangles);
        return triangles!.Length;
    }

    [Benchmark]
    public int Cut()
    {
        KoUtils.CutPolygon2D(new Vector2(-150, 7), new Vector2(150, -3), polygon, ref pieces);
        return pieces!.Count;
    }

    // Two cuts plus the area (a triangulation) of every piece.
    [Benchmark]
    public int StripCut()
    {
        KoUtils.CutPolygon2D(new Vector2(-150, 7), new Vector2(150, -3), 10, 1, polygon, ref pieces);
        return pieces!.Count;
    }
}
