using System.CommandLine;
using System.CommandLine.Help;
using System.Diagnostics;

namespace VideoMaker;

/// <summary>
/// Makes the development server's promotion clips: short seamless loops drawn frame by frame here
/// and encoded by ffmpeg (H.264 baseline, yuv420p, no audio) so any player can loop them.
/// Usage: dotnet run --project tools/VideoMaker -- [--out DIR] [--ffmpeg PATH]
/// </summary>
public static class Program
{
    const int Width = 320;
    const int Height = 180;
    const int Fps = 30;
    const int Frames = 60; // two seconds; the animation is periodic over exactly this many frames

    // Help on standard output (exit 0); a bad command line says what is wrong, then the help, on standard error (exit 2).
    static int? Answered(Command command, ParseResult parsed)
    {
        if (parsed.Action is HelpAction) return parsed.Invoke();
        if (parsed.Errors.Count == 0) return null;
        foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine();
        command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
        return 2;
    }

    public static int Main(string[] args)
    {
        var outOption = new Option<string?>("--out") { HelpName = "DIR", Description = "where the clips go (default: tools/DevServer/videos of the checkout)" };
        var ffmpegOption = new Option<string>("--ffmpeg") { HelpName = "PATH", Description = "the ffmpeg to encode with", DefaultValueFactory = _ => "ffmpeg" };
        var command = new Command("VideoMaker",
            "Makes the development server's promotion clips, encoded by ffmpeg. Run it with: dotnet run --project tools/VideoMaker -- [options]")
        {
            outOption, ffmpegOption, new HelpOption(),
        };
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (Answered(command, parsed) is { } exit) return exit;
        string outDir = parsed.GetValue(outOption) ?? Path.Combine(FindRepoRoot(), "tools", "DevServer", "videos");
        string ffmpeg = parsed.GetValue(ffmpegOption)!;

        Directory.CreateDirectory(outDir);
        foreach (var clip in Clips)
        {
            string path = Path.Combine(outDir, clip.FileName);
            int rc = Encode(ffmpeg, clip, path);
            if (rc != 0)
            {
                Console.Error.WriteLine($"ffmpeg failed ({rc}) for {clip.FileName}.");
                return rc;
            }
            Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
        }
        return 0;
    }

    /// <summary>Colour themes of the two clips: sky top, sky bottom, bomber body.</summary>
    sealed record Clip(string FileName, Rgb SkyTop, Rgb SkyBottom, Rgb Body);

    readonly record struct Rgb(byte R, byte G, byte B);

    static readonly Clip[] Clips =
    [
        new("bomber_blue.mp4", new(40, 90, 200), new(150, 210, 255), new(30, 40, 60)),
        new("bomber_red.mp4", new(200, 60, 40), new(255, 200, 120), new(60, 20, 20)),
    ];

    static int Encode(string ffmpeg, Clip clip, string path)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Single-threaded and bit-exact so the same frames give the same file, and the hash the
        // server hands out stays stable across regenerations.
        foreach (var a in new[]
        {
            "-y", "-loglevel", "error",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}", "-r", $"{Fps}", "-i", "-",
            "-c:v", "libx264", "-profile:v", "baseline", "-pix_fmt", "yuv420p", "-crf", "30",
            "-g", $"{Frames}", "-threads", "1", "-an",
            "-fflags", "+bitexact", "-flags", "+bitexact", "-map_metadata", "-1",
            "-movflags", "+faststart", path,
        })
        {
            psi.ArgumentList.Add(a);
        }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"Cannot start '{ffmpeg}'.");
        var errors = process.StandardError.ReadToEndAsync();
        var frame = new byte[Width * Height * 3];
        using (var stdin = process.StandardInput.BaseStream)
        {
            for (int f = 0; f < Frames; f++)
            {
                Draw(frame, clip, f / (double)Frames);
                stdin.Write(frame);
            }
        }
        process.WaitForExit();
        var err = errors.Result;
        if (err.Length > 0) Console.Error.Write(err);
        return process.ExitCode;
    }

    /// <summary>One frame at loop phase t in [0, 1): a sky gradient, rolling hills and a bomber that hops along.</summary>
    static void Draw(byte[] rgb, Clip clip, double t)
    {
        double angle = t * 2 * Math.PI;
        // The bomber travels one full ellipse per loop and hops twice, so frame 0 follows the last frame smoothly.
        double cx = Width / 2.0 + Math.Cos(angle) * Width * 0.3;
        double cy = Height * 0.55 - Math.Abs(Math.Sin(angle * 2)) * Height * 0.3;
        double radius = 18 + 3 * Math.Sin(angle * 4);
        double hillShift = t * Width;

        for (int y = 0; y < Height; y++)
        {
            double v = y / (double)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                Rgb c = Mix(clip.SkyTop, clip.SkyBottom, v);

                double hill = Height * 0.78 + 10 * Math.Sin((x + hillShift) / Width * 4 * Math.PI);
                if (y > hill) c = Mix(new Rgb(70, 160, 70), new Rgb(30, 90, 40), (y - hill) / (Height - hill + 1));

                double dx = x - cx, dy = y - cy;
                double d2 = dx * dx + dy * dy;
                if (d2 < radius * radius)
                {
                    c = clip.Body;
                    // A highlight that turns with the bomber, so the roll is visible.
                    double hx = cx + Math.Cos(angle * 3) * radius * 0.45, hy = cy - radius * 0.45;
                    if ((x - hx) * (x - hx) + (y - hy) * (y - hy) < radius * radius * 0.06) c = new Rgb(240, 240, 240);
                }
                else
                {
                    // The fuse spark above the bomber blinks four times per loop.
                    double sx = x - cx, sy = y - (cy - radius - 6);
                    if (sx * sx + sy * sy < 9 && Math.Sin(angle * 8) > 0) c = new Rgb(255, 230, 60);
                }

                rgb[i] = c.R;
                rgb[i + 1] = c.G;
                rgb[i + 2] = c.B;
            }
        }
    }

    static Rgb Mix(Rgb a, Rgb b, double k)
    {
        k = Math.Clamp(k, 0, 1);
        return new Rgb((byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k));
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FlickBomber.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
