using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

/// <summary>
/// Where the video decoder lives: Debian's ffmpeg and ffprobe, run as child processes. A child
/// process keeps a crashing or hanging decoder out of the game's own process, needs no native
/// library of a matching version next to the game, and decodes on its own core by nature.
/// </summary>
public static class VideoDecoder
{
    static readonly object s_gate = new();
    static string? s_ffmpeg;
    static string? s_ffprobe;
    static bool s_looked;

    /// <summary>The missing decoder was reported (once per run, or per choice of <see cref="DecoderPath"/>).</summary>
    internal static bool WarnedMissing;

    /// <summary>
    /// The ffmpeg program to use: a path, or null to look for "ffmpeg" on PATH. ffprobe is taken
    /// from the same folder. Setting it forgets what was found before.
    /// </summary>
    public static string? DecoderPath
    {
        get => s_ffmpeg;
        set
        {
            lock (s_gate)
            {
                s_looked = value != null;
                WarnedMissing = false;
                s_ffmpeg = value;
                s_ffprobe = value == null ? null : Path.Combine(Path.GetDirectoryName(value) ?? "", "ffprobe");
                if (value != null && (!File.Exists(value) || !File.Exists(s_ffprobe))) s_ffmpeg = s_ffprobe = null;
            }
        }
    }

    /// <summary>Whether ffmpeg and ffprobe were found.</summary>
    public static bool IsAvailable
    {
        get
        {
            Find();
            return s_ffmpeg != null;
        }
    }

    internal static string FFmpeg => s_ffmpeg!;
    internal static string FFprobe => s_ffprobe!;

    static void Find()
    {
        lock (s_gate)
        {
            if (s_looked) return;
            s_looked = true;
            var path = Environment.GetEnvironmentVariable("PATH") ?? "";
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var ffmpeg = Path.Combine(dir, "ffmpeg");
                var ffprobe = Path.Combine(dir, "ffprobe");
                if (!File.Exists(ffmpeg) || !File.Exists(ffprobe)) continue;
                s_ffmpeg = ffmpeg;
                s_ffprobe = ffprobe;
                return;
            }
        }
    }

    /// <summary>
    /// Input options for every file we hand the decoder: read it as MP4 (the container the game
    /// keeps) and touch no other file or URL. Left to guess, ffmpeg takes a playlist or a concat
    /// list as what it says it is and reads whatever files it names.
    /// </summary>
    internal static readonly string[] InputOptions = ["-f", "mov", "-protocol_whitelist", "file"];

    /// <summary>Frames per second of the file's first video stream, or 0 when it cannot be read. Blocks: call it off the main thread.</summary>
    internal static double ProbeFrameRate(string file)
    {
        var psi = new ProcessStartInfo(FFprobe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in InputOptions) psi.ArgumentList.Add(a);
        foreach (var a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=avg_frame_rate,r_frame_rate", "-of", "default=noprint_wrappers=1:nokey=1", "-i", "file:" + file])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return 0;
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return 0; }
        // r_frame_rate first, then avg_frame_rate; the first readable positive one wins.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var rate = ParseRate(line);
            if (rate > 0) return rate;
        }
        return 0;
    }

    internal static double ParseRate(string text)
    {
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
        if (!double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        if (!double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var den) || den <= 0) return 0;
        var r = num / den;
        return double.IsFinite(r) && r > 0 && r <= 1000 ? r : 0;
    }
}
