using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game.Editor;

namespace Bench.Game;

/// <summary>
/// One frame of the story editor with a board of 40 entities (every fourth a stage item with its
/// copy) chained by 39 lines: the lines follow their ends every frame, and the scene reads its keys
/// and the wheel. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EditorFrameBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneLoader.For(_host.World).LoadAsync(EditorScene.SceneName);
        _host.StepUntil(() => _host.World.FindComponent<EditorScene>() != null, 10f);
        _host.Step(2);
        var scene = _host.World.FindComponent<EditorScene>()!;
        var sun = scene.StagePrefabs!.FindDescendant("Sun")!;
        global::Engine.Core.Node? previous = null;
        for (int i = 0; i < 40; i++)
        {
            var n = i % 4 == 0 ? scene.AddEntitiesToEditorRoot(sun) : scene.AddEntitiesToEditorRoot("Choose");
            n.Transform.LocalPosition = new Vector3(i % 8 - 4f, i / 8 - 2f, 0f);
            if (previous != null)
            {
                previous.GetComponent<ActionEntity>()!.SetNextItem(n);
                scene.AddConnectedLine(previous, n);
            }
            previous = n;
        }
        _host.Step(60);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
