using BenchmarkDotNet.Attributes;
using Engine.Rendering;

namespace Bench.Game;

/// <summary>
/// The game's CPU frame budget on the densest shipped mini-level (see <see cref="FrameBudgetRig"/>):
/// one headless frame in play (player running under a held drag, guards wandering or chasing,
/// fixed steps, navigation, animation, interface), and one rebuild of the mini-level.
/// dotnet run -c Release --project bench -- --filter '*FrameBudget*' --job short
/// Goals: a frame ≤ 0.33 ms allocating nothing, a rebuild ≤ 10 ms.
/// </summary>
[MemoryDiagnoser]
public class FrameBudgetBench
{
    FrameBudgetRig _rig = null!;

    /// <summary>Frame time: the application's 60 Hz, or one physics step per frame.</summary>
    [Params(1f / 60f, 0.03f)]
    public float FrameTime;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        _rig = new FrameBudgetRig(FrameTime);
        for (int i = 0; i < 600; i++) Frame(); // warm up: chases begun, pools and lists grown
        _rig.CheckSteady();
    }

    [Benchmark]
    public void Frame()
    {
        _rig.Steer();
        _rig.World.Step(FrameTime);
    }

    readonly List<SkinnedMeshRenderer> _skinned = new();

    [GlobalSetup(Target = nameof(FrameSkinned))]
    public void SetupFrameSkinned()
    {
        SetupFrame();
        _rig.World.FindComponents(_skinned);
    }

    /// <summary>
    /// The frame plus the CPU skinning a drawing host adds (headless frames skip it): every
    /// skinned mesh is read, as the renderer would draw it.
    /// </summary>
    [Benchmark]
    public void FrameSkinned()
    {
        Frame();
        for (int i = 0; i < _skinned.Count; i++) _ = _skinned[i].Mesh;
    }

    [GlobalSetup(Target = nameof(ReloadGame))]
    public void SetupReload()
    {
        _rig = new FrameBudgetRig(FrameTime);
        for (int i = 0; i < 20; i++) ReloadGame();
    }

    /// <summary>The rebuild, and the frame that removes the old level and starts the new one.</summary>
    [Benchmark]
    public void ReloadGame()
    {
        _rig.Rebuild();
        _rig.World.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rig.CheckSteady();
        _rig.Dispose();
    }
}
