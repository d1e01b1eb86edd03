/*
 * Times three ways of getting the same node tree into a world: copying a loaded template,
 * constructing the nodes in code, and parsing the JSON before copying. Setup generates the JSON,
 * writes it under a temporary assets folder and loads it through a headless host. The benchmarks
 * share that host's world, and each destroys its tree before returning, so trees don't pile up
 * from call to call. MakeJson and BuildByHand describe one tree twice and must change together for
 * the comparison to hold.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;

namespace Bench.Engine;

/// <summary>A data component of the kind level templates are full of.</summary>
public sealed class BenchPart : Component
{
    public float Speed;
    public Vector3 Offset;
    public string Label = "";
    public Color Tint;
    /// <summary>
    /// Set on the group nodes, to their own leaf L0; it stays null on the root and the leaves,
    /// while Group is filled on the root alone.
    /// </summary>
    public Node? Target;
    public Node[]? Group;
}

/// <summary>
/// Copying a 200-node template (9 groups of 21 leaves under a root, one component per node with
/// numbers, a vector, a string, a colour and node references), against building the same tree
/// by hand, and against parsing the file each time.
/// </summary>
[MemoryDiagnoser]
public class TemplateBench
{
    HeadlessHost _host = null!;
    NodeTemplate _template = null!;
    string _json = "";
    string _assets = "";

    [GlobalSetup]
    public void Setup()
    {
        _json = MakeJson();
        _assets = Directory.CreateTempSubdirectory("bench-assets-").FullName;
        // The file has to exist before LoadTemplate asks for "Bench/Level", a name below the
        // assets root without its extension.
        Directory.CreateDirectory(Path.Combine(_assets, "Bench"));
        File.WriteAllText(Path.Combine(_assets, "Bench", "Level.json"), _json);
        _host = new HeadlessHost(new RunContext { AssetsRoot = _assets });
        _template = Assets.Of(_host.World).LoadTemplate("Bench/Level");
        // 1 root + 1 marker + 9 groups + 9 × 21 leaves = 200, so a changed shape stops the run
        // here instead of timing a different tree.
        if (_template.NodeCount != 200) throw new InvalidOperationException($"expected 200 nodes, got {_template.NodeCount}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    static string MakeJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"Level\",\"components\":[{\"type\":\"BenchPart\",\"Group\":[");
        // These references name groups that only come later in the text, under "children".
        for (int g = 0; g < 9; g++) sb.Append(g > 0 ? "," : "").Append($"{{\"ref\":\"G{g}\"}}");
        sb.Append("]}],\"children\":[{\"name\":\"Marker\",\"position\":[0,1,0]}");
        for (int g = 0; g < 9; g++)
        {
            sb.Append($",{{\"name\":\"G{g}\",\"position\":[{g},0,0],\"components\":[{{\"type\":\"BenchPart\",\"Target\":{{\"ref\":\"G{g}/L0\"}}}}],\"children\":[");
            for (int l = 0; l < 21; l++)
            {
                sb.Append(l > 0 ? "," : "");
                sb.Append($"{{\"name\":\"L{l}\",\"tag\":\"Leaf\",\"position\":[0,{l}.5,0],\"rotation\":[0,{l * 10},0],");
                // The green of this tint is 0x88 / 255, about 0.53, the value BuildByHand passes.
                sb.Append($"\"components\":[{{\"type\":\"BenchPart\",\"Speed\":{l}.25,\"Offset\":[1,2,3],\"Label\":\"leaf {l}\",\"Tint\":\"#FF8800\"}}]}}");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public Node Instantiate()
    {
        var n = _template.Instantiate(_host.World);
        // Destroying the tree is part of the measured time, here as in the other two benchmarks.
        _host.World.DestroyImmediate(n);
        return n;
    }

    [Benchmark]
    public Node BuildByHand()
    {
        var w = _host.World;
        var root = new Node(w, "Level");
        var rootPart = root.AddComponent<BenchPart>();
        rootPart.Group = new Node[9];
        new Node(w, "Marker").SetParent(root, false);
        for (int g = 0; g < 9; g++)
        {
            var group = new Node(w, "G" + g);
            group.SetParent(root, false);
            group.Transform.LocalPosition = new Vector3(g, 0, 0);
            rootPart.Group[g] = group;
            var gp = group.AddComponent<BenchPart>();
            for (int l = 0; l < 21; l++)
            {
                var leaf = new Node(w, "L" + l) { Tag = "Leaf" };
                leaf.SetParent(group, false);
                leaf.Transform.LocalPosition = new Vector3(0, l + 0.5f, 0);
                leaf.Transform.LocalRotation = MathUtil.FromEuler(0, l * 10, 0);
                var p = leaf.AddComponent<BenchPart>();
                p.Speed = l + 0.25f;
                p.Offset = new Vector3(1, 2, 3);
                p.Label = "leaf " + l;
                p.Tint = new Color(1, 0.53f, 0);
                if (l == 0) gp.Target = leaf;
            }
        }
        w.DestroyImmediate(root);
        return root;
    }

    [Benchmark]
    public Node ParseEachTime()
    {
        // Parses the text kept in memory, the same that Setup wrote to disk.
        var n = NodeTemplate.Parse(Assets.Of(_host.World), _json, "Bench/Level").Instantiate(_host.World);
        _host.World.DestroyImmediate(n);
        return n;
    }
}
