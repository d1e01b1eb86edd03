using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Video;

namespace Bench.Engine;

/// <summary>
/// What a playing 320 × 180 advert costs the main thread: one headless frame in which a decoded
/// frame is handed over into the texture, against the same frame with no video. Before each
/// measured frame the decoder is given (unmeasured) time to have the next frame ready, so every
/// measured frame with video does a hand-over.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneFramePerInvocation))]
public class VideoFrameBench
{
    sealed class OneFramePerInvocation : ManualConfig
    {
        public OneFramePerInvocation() =>
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(300).WithLaunchCount(1));
    }

    HeadlessHost _host = null!;
    VideoPlayer? _player;

    [Params(false, true)]
    public bool Video;

    [GlobalSetup]
    public void Setup()
    {
        // A frame of 1/30 s: the clip's rate, so each frame makes the next picture due.
        _host = new HeadlessHost(frameTime: 1f / 30f);
        new Node("ballast").AddComponent<Idle>();
        if (Video)
        {
            _player = new Node("Video").AddComponent<VideoPlayer>();
            _player.TargetTexture = new Texture(new PixelImage(320, 180), "advert");
            _player.Url = VideoClip.Path;
            _player.IsLooping = true;
            _player.Play();
            while (_player.FrameIndex < 0) { Thread.Sleep(1); _host.Step(); }
        }
        _host.Step(30);
    }

    [IterationSetup]
    public void WaitForDecoder()
    {
        if (_player == null) return;
        var sw = Stopwatch.StartNew();
        while (_player.DecodedFrames < _player.FrameIndex + 2 && sw.ElapsedMilliseconds < 2000) Thread.SpinWait(50);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    sealed class Idle : Component
    {
        protected override void OnUpdate() { }
    }
}

/// <summary>The development server's clips, found from the working folder upwards.</summary>
static class VideoClip
{
    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var p = System.IO.Path.Combine(dir.FullName, "tools", "DevServer", "videos", "bomber_blue.mp4");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("tools/DevServer/videos/bomber_blue.mp4 not found above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>
/// The advert in real time: 60 frames a second of wall time for a while with the video playing,
/// then as long with it stopped. Per frame: the main thread's time in the frame, bytes it
/// allocated; overall: pictures shown against the clip's rate, and the decoder's processor time.
/// <c>dotnet run -c Release --project bench -- --video-realtime [seconds]</c>
/// </summary>
public static class VideoRealtimeProbe
{
    public static void Run(double seconds)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var player = new Node("Video").AddComponent<VideoPlayer>();
        player.TargetTexture = new Texture(new PixelImage(320, 180), "advert");
        player.Url = VideoClip.Path;
        player.IsLooping = true;
        player.Play();
        while (player.FrameIndex < 0) { Thread.Sleep(1); host.Step(); }
        int pid = player.DecoderProcessId;
        using var decoder = Process.GetProcessById(pid);
        var cpu0 = decoder.TotalProcessorTime;
        long shown0 = player.FrameIndex;

        var (playing, playingBytes, elapsed) = Measure(host, seconds);
        decoder.Refresh();
        var cpu = decoder.TotalProcessorTime - cpu0;
        long shown = player.FrameIndex - shown0;
        player.Stop();
        var (stopped, stoppedBytes, _) = Measure(host, seconds);

        Console.WriteLine($"clip {player.FrameRate:0.##} fps, 320x180, {seconds:0.#} s of wall time at 60 frames a second, then as long without it");
        Console.WriteLine($"pictures shown: {shown} in {elapsed:0.00} s = {shown / elapsed:0.00} a second (clip rate {player.FrameRate:0.##})");
        Console.WriteLine($"decoder process: {cpu.TotalMilliseconds:0} ms of processor time ({cpu.TotalMilliseconds / elapsed / 10:0.0} % of one core), off the main thread");
        Console.WriteLine($"main thread per frame, playing: median {Pct(playing, 50):0.000} ms, p95 {Pct(playing, 95):0.000} ms, max {playing.Max():0.000} ms; {playingBytes / (double)playing.Length:0.##} B allocated a frame");
        Console.WriteLine($"main thread per frame, stopped: median {Pct(stopped, 50):0.000} ms, p95 {Pct(stopped, 95):0.000} ms, max {stopped.Max():0.000} ms; {stoppedBytes / (double)stopped.Length:0.##} B allocated a frame");
        Console.WriteLine($"added by the video: median {Pct(playing, 50) - Pct(stopped, 50):0.000} ms, p95 {Pct(playing, 95) - Pct(stopped, 95):0.000} ms");
    }

    static (double[] Ms, long Bytes, double Elapsed) Measure(HeadlessHost host, double seconds)
    {
        int frames = (int)(seconds * 60);
        var ms = new double[frames];
        long bytes = 0;
        var clock = Stopwatch.StartNew();
        double tick = Stopwatch.Frequency / 60.0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long due = start + (long)(i * tick);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            ms[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return (ms, bytes, clock.Elapsed.TotalSeconds);
    }

    static double Pct(double[] values, int p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * p / 100)];
    }
}
