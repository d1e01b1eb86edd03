using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game.Editor;

namespace Bench.Game;

/// <summary>
/// One frame of the story editor with a board of 40 or 200 entities (every fourth a stage item
/// with its copy) chained by a line each, every tenth also leading back to the one before it (a
/// pair drawn apart): the lines follow their ends every frame, the minimap follows the board, the
/// scene reads its keys and the wheel, and every entity is selected, so each dot and mark shows.
/// It should allocate nothing. <see cref="FrameWithAMove"/> moves one entity a little each frame, as
/// a drag does, so every line is routed round the cards again: that too allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EditorFrameBench
{
    HeadlessHost _host = null!;
    global::Engine.Core.Node _moving = null!;
    bool _movedAside;

    [Params(40, 200)]
    public int Entities;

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
        for (int i = 0; i < Entities; i++)
        {
            var n = i % 4 == 0 ? scene.AddEntitiesToEditorRoot(sun) : scene.AddEntitiesToEditorRoot("Choose");
            n.Transform.LocalPosition = new Vector3((i % 16 - 8f) * 2f, (i / 16 - 6f) * 2f, 0f);
            if (previous != null)
            {
                previous.GetComponent<ActionEntity>()!.SetNextItem(n);
                scene.AddConnectedLine(previous, n);
                if (i % 10 == 0)
                {
                    n.GetComponent<ActionEntity>()!.SetNextItem(previous);
                    scene.AddConnectedLine(n, previous);
                }
            }
            previous = n;
        }
        _moving = scene.EditorEntities[Entities / 2];
        scene.Commit();
        scene.SelectAll();
        scene.FrameAll();
        _host.Step(60);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [Benchmark]
    public void FrameWithAMove()
    {
        _movedAside = !_movedAside;
        _moving.Transform.LocalPosition += new Vector3(_movedAside ? 0.05f : -0.05f, 0f, 0f);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
