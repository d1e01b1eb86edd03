using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench.Render;

/// <summary>
/// One frame of a 200-object lit scene with a 2048² shadow map and 4× MSAA at 540 × 960: the
/// engine (scene graph, culling, sorting, its renderer) against a plain raylib loop drawing the
/// same meshes with the same shaders, shadow pass and window. Needs a display:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --filter '*RenderFrame*' --job short
/// Each benchmark runs in its own process with its own window; the Ratio column is engine ÷ raw.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    public const int Width = 540, Height = 960, Objects = 200, ShadowMapSize = 2048;

    DesktopHost? _host;
    RawLoop? _raw;

    /// <summary>Grid positions, shapes and colours shared by both loops.</summary>
    internal static (Vector3 pos, PrimitiveType type, Color color)[] Layout()
    {
        var result = new (Vector3, PrimitiveType, Color)[Objects];
        PrimitiveType[] types = [PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];
        for (int i = 0; i < Objects; i++)
        {
            int x = i % 10, z = i / 10;
            float hue = i / (float)Objects;
            result[i] = (new Vector3((x - 4.5f) * 1.8f, 0.9f, z * 1.8f - 6f), types[i % types.Length],
                new Color(0.5f + 0.5f * MathF.Sin(hue * 6.28f), 0.5f + 0.5f * MathF.Sin(hue * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(hue * 6.28f + 4.2f)));
        }
        return result;
    }

    static void RequireDisplay()
    {
        var problem = DesktopHost.DisplayProblem();
        if (problem != null) throw new InvalidOperationException(problem);
    }

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine() => BuildEngine(culling: false);

    [GlobalSetup(Target = nameof(EngineCulled))]
    public void SetupEngineCulled() => BuildEngine(culling: true);

    void BuildEngine(bool culling)
    {
        RequireDisplay();
        _host = new DesktopHost(new DesktopHostOptions { Width = Width, Height = Height, VSync = false, Msaa = true, Audio = false, Title = "Engine bench" });
        var world = _host.World;
        world.Time.TargetFrameRate = 0;
        RenderSettings.Of(world).ShadowMapSize = ShadowMapSize;
        RenderSettings.Of(world).ShadowDistance = 40f;
        // Without culling the engine draws exactly what the raw loop draws.
        RenderSettings.Of(world).Culling = culling;
        var cam = new Node("MainCamera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = RawLoop.Eye;
        cam.Transform.LookAt(RawLoop.Target);
        cam.FieldOfView = RawLoop.Fov;
        new Node("Sun").AddComponent<Light>().Transform.Forward = RawLoop.LightDir;
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, new Material(new Color(0.5f, 0.6f, 0.45f)), "Ground");
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        foreach (var (pos, type, color) in Layout())
        {
            var n = MeshRenderer.CreatePrimitive(type, new Material(color));
            n.Transform.Position = pos;
            n.AddComponent<Turner>();
        }
        _host.Run(30); // warm up: uploads, first shadow map
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw()
    {
        RequireDisplay();
        _raw = new RawLoop();
        for (int i = 0; i < 30; i++) _raw.Frame();
    }

    /// <summary>Every object drawn, as in the raw loop.</summary>
    [Benchmark]
    public void Engine() => _host!.Run(1);

    /// <summary>The engine as a game runs it: objects outside the view are skipped.</summary>
    [Benchmark]
    public void EngineCulled() => _host!.Run(1);

    [Benchmark(Baseline = true)]
    public void RawRaylib() => _raw!.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _raw?.Dispose();
    }

    /// <summary>Turns its node like the raw loop turns its objects.</summary>
    public sealed class Turner : Component
    {
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 40f * World.Time.DeltaTime, 0), worldSpace: true);
    }
}
