using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace Bench.Render;

/// <summary>
/// A playing 320 × 180 video in a real window: 60 frames a second of wall time with the video
/// playing, then as long with it stopped (its texture still drawn). Per frame: the main thread's
/// whole frame (input, world step, drawing, the texture's upload to the GPU), frames that got a
/// new picture apart from those that did not. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --video-window [seconds]
/// </summary>
internal static class VideoWindowProbe
{
    public static void Run(double seconds)
    {
        using var host = new DesktopHost(new DesktopHostOptions { Audio = false, VSync = false, Resizable = false });
        // No frame limiter: the probe paces the frames itself and times only the work.
        host.World.Time.TargetFrameRate = 0;
        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(540, 960);
        canvas.AddComponent<Canvas>();
        var surface = new Node("Video");
        surface.SetParent(canvas, false);
        surface.AddComponent<RectTransform>().SizeDelta = new Vector2(320, 180);
        var raw = surface.AddComponent<RawImage>();
        var player = surface.AddComponent<VideoPlayer>();
        var texture = new Texture(new PixelImage(320, 180), "advert");
        raw.Texture = texture;
        player.TargetTexture = texture;
        player.Url = Engine.VideoClip.Path;
        player.IsLooping = true;
        player.Play();
        while (player.FrameIndex < 0) { Thread.Sleep(1); host.Run(1); }
        host.Run(60);

        // At 60 frames a second a 30 fps clip brings a new picture every other frame: the frames
        // with a hand-over and upload against those without, in the same run, are the video's cost.
        int frames = (int)(seconds * 60);
        var with = new List<double>(frames);
        var without = new List<double>(frames);
        long shown0 = player.FrameIndex;
        double tick = Stopwatch.Frequency / 60.0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long due = start + (long)(i * tick);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
            long before = player.FrameIndex;
            long t0 = Stopwatch.GetTimestamp();
            host.Run(1);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            (player.FrameIndex != before ? with : without).Add(ms);
        }
        double elapsed = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        long shown = player.FrameIndex - shown0;
        player.Stop();
        var (stopped, _) = Measure(host, seconds);

        Console.WriteLine($"pictures shown: {shown} in {elapsed:0.00} s = {shown / elapsed:0.00} a second (clip rate {player.FrameRate:0.##})");
        Console.WriteLine($"window frames with a new picture ({with.Count}): median {Pct(with.ToArray(), 50):0.000} ms, p95 {Pct(with.ToArray(), 95):0.000} ms");
        Console.WriteLine($"window frames without ({without.Count}): median {Pct(without.ToArray(), 50):0.000} ms, p95 {Pct(without.ToArray(), 95):0.000} ms");
        Console.WriteLine($"window frames, video stopped: median {Pct(stopped, 50):0.000} ms, p95 {Pct(stopped, 95):0.000} ms");
        Console.WriteLine($"a new picture adds: median {Pct(with.ToArray(), 50) - Pct(without.ToArray(), 50):0.000} ms");
    }

    static (double[] Ms, double Elapsed) Measure(DesktopHost host, double seconds)
    {
        int frames = (int)(seconds * 60);
        var ms = new double[frames];
        double tick = Stopwatch.Frequency / 60.0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long due = start + (long)(i * tick);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
            long t0 = Stopwatch.GetTimestamp();
            host.Run(1);
            ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return (ms, (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency);
    }

    static double Pct(double[] values, int p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * p / 100)];
    }
}
