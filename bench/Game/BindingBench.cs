using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Engine.UI;
using Game.UI;

namespace Bench.Game;

/// <summary>
/// The node accessors that scene classes call every frame: a cache hit costs the liveness test
/// only; the search it saves is what a miss does.
/// </summary>
[MemoryDiagnoser]
public class BindingBench
{
    HeadlessHost mHost = null!;
    Tips mTip = null!;
    Node mRoot = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mRoot = Assets.Instantiate(mHost.World, Tips.TemplatePath);
        mTip = mRoot.AddComponent<Tips>();
        _ = mTip.ccText_Text;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(Baseline = true)]
    public Text? CachedComponentAccessor() => mTip.ccText_Text;

    [Benchmark]
    public Node? CachedNodeAccessor() => mTip.ccBG2;

    [Benchmark]
    public Text? SearchAndGetComponent() => BindingSearch.Find(mRoot, "Text")?.GetComponent<Text>();
}
