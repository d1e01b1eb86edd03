/*
 * Plays real clips through VideoPlayer in a headless world and checks timing, looping, decoder
 * processes and the handling of bad files. VideoClips makes one clip with ffmpeg for the whole
 * class, and each test gets its own host. Two clocks are involved: the decoder works in wall time
 * while the player follows the host's frames, so Step and Prime wait for the decoder and keep
 * results independent of machine speed. A test calls Start, then Prime until the first picture is
 * in, and only then counts frames with Step. Tests of players that show no picture step the host
 * directly or use StepUntilEnded.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Clips made once by ffmpeg from its test pattern: every frame differs (a frame counter is drawn in it).</summary>
public sealed class VideoClips : IDisposable
{
    public const int Fps = 10;
    /// <summary>
    /// At 10 frames a second this makes a clip of 2 seconds, with frames numbered 0 to 19.
    /// </summary>
    public const int Frames = 20;

    public VideoClips()
    {
        Folder = Directory.CreateTempSubdirectory("video-").FullName;
        Clip = Path.Combine(Folder, "pattern.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-f", "lavfi", "-i", $"testsrc=size=64x36:rate={Fps}", "-frames:v", $"{Frames}",
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "5", Clip])
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Read to the end before waiting: if the error pipe filled up, ffmpeg would block on it
        // and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip (is the ffmpeg package installed?): " + err);
    }

    public string Folder { get; }
    public string Clip { get; }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so cleaning up does not fail the run.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// The decoder's path is static and one test changes it, so this class shares a collection with
/// others that depend on it.
/// </summary>
[Collection(Shared.VideoDecoder)]
public sealed class VideoPlayerTests : IClassFixture<VideoClips>, IDisposable
{
    readonly VideoClips mClips;
    readonly HeadlessHost mHost;
    readonly List<string> mWarnings = new();

    public VideoPlayerTests(VideoClips clips)
    {
        mClips = clips;
        mHost = new HeadlessHost();
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        mHost.Dispose();
        // Undoes the path set by the test without a decoder, so the next test does not inherit it.
        VideoDecoder.DecoderPath = null;
    }

    void OnLog(LogLevel level, string text)
    {
        // The lock lets warnings arrive from several threads at once without damaging the list.
        if (level == LogLevel.Warning) lock (mWarnings) mWarnings.Add(text);
    }

    /// <summary>
    /// The default target is half the clip's 64x36, so frames have to be scaled on their way to the
    /// texture. Target, address and looping are set before Play.
    /// </summary>
    VideoPlayer Start(bool loop, int width = 32, int height = 18)
    {
        var player = new Node(mHost.World, "Video").AddComponent<VideoPlayer>();
        player.TargetTexture = new Texture(new PixelImage(width, height), "target");
        player.Url = mClips.Clip;
        player.IsLooping = loop;
        player.Play();
        return player;
    }

    /// <summary>
    /// Steps frames as if the decoder kept up in real time: before each frame, waits (wall time)
    /// until the decoder's buffer is full or the decoder has ended.
    /// </summary>
    void Step(VideoPlayer p, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // A fresh deadline for each frame: the limit is on one wait, not on the whole run.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                // The player buffers three frames: with them all decoded, any frame due within the next three is there.
                bool ready = p.FrameRate > 0 && p.DecodedFrames >= p.FrameIndex + 1 + 3;
                if (ready || p.DecoderEnded) break;
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The decoder did not deliver in time.");
                Thread.Sleep(1);
            }
            mHost.Step();
        }
    }

    /// <summary>Until the first frame is in the texture; the clip's clock starts there.</summary>
    void Prime(VideoPlayer p)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // FrameIndex stays at -1 until a picture has been shown. The number of steps spent here
        // depends on the machine, so they must not move the clip's clock; the check for 0 below
        // confirms it.
        while (p.FrameIndex < 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No first frame.");
            Thread.Sleep(1);
            mHost.Step();
        }
        Assert.Equal(0, p.FrameIndex);
    }

    [Theory]
    [InlineData(1f / 64, 1f)]
    [InlineData(1f / 16, 1f)]
    [InlineData(1f / 8, 1f)]   // slower than the clip: frames are skipped, not slowed
    [InlineData(1f / 64, 0.25f)] // the time scale does not slow a video
    public void Plays_at_the_clips_own_rate_whatever_the_frame_rate(float frameTime, float timeScale)
    {
        mHost.FrameTime = frameTime;
        mHost.World.Time.TimeScale = timeScale;
        var p = Start(loop: true);
        Prime(p);
        Assert.Equal(VideoClips.Fps, p.FrameRate, 3);

        // Three seconds of frames: 192 steps at 1/64, 24 at 1/8. These frame times are exact in
        // binary, so the sum lands on 3 s without rounding.
        Step(p, (int)(3f / frameTime));
        // The index keeps counting across loops: 30 is reached although the clip has only 20
        // frames.
        Assert.Equal(3 * VideoClips.Fps, p.FrameIndex);
    }

    [Fact]
    public void Loops_back_to_the_same_pictures_and_writes_frames_at_the_textures_size()
    {
        // Over three steps fall on each clip frame, so none is skipped and every index gets a
        // picture.
        mHost.FrameTime = 1f / 32;
        var p = Start(loop: true, width: 48, height: 20);
        Prime(p);
        var pixels = new Dictionary<long, byte[]>();
        // Ends at index 23, which is picture 3 of the second pass.
        while (p.FrameIndex < VideoClips.Frames + 3)
        {
            Step(p, 1);
            // The pixels are copied, so later frames written to the texture cannot alter them;
            // TryAdd keeps the first copy for each index.
            pixels.TryAdd(p.FrameIndex, p.TargetTexture!.Image!.Pixels.ToArray());
        }
        Assert.Equal(48 * 20 * 4, pixels[3].Length);
        // Rules out blank pictures, which would pass the comparison between the two passes.
        Assert.Contains(pixels[3], b => b != 0);
        Assert.NotEqual(pixels[3], pixels[4]);
        Assert.Equal(pixels[3], pixels[VideoClips.Frames + 3]);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_on_its_last_frame()
    {
        mHost.FrameTime = 1f / 20;
        var p = Start(loop: false);
        Prime(p);
        // 60 steps of 1/20 s make 3 s, one second more than the clip lasts.
        Step(p, 3 * 20);
        Assert.True(p.IsFinished);
        Assert.Equal(VideoClips.Frames - 1, p.FrameIndex);
        Assert.DoesNotContain(mWarnings, w => w.Contains("decoder"));
    }

    [Fact]
    public void Destroying_the_node_ends_the_decoder_process()
    {
        var p = Start(loop: true);
        Prime(p);
        // Read while the decoder runs, because the player reports 0 once it has stopped.
        int pid = p.DecoderProcessId;
        Assert.NotEqual(0, pid);
        mHost.World.Destroy(p.Node);
        mHost.Step();
        Assert.False(p.IsPlaying);
        Assert.True(HasEnded(pid));
    }

    [Fact]
    public void Closing_the_world_ends_every_decoder_still_running()
    {
        var a = Start(loop: true);
        var b = Start(loop: true);
        Prime(a);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (b.DecoderProcessId == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        int pa = a.DecoderProcessId, pb = b.DecoderProcessId;
        // The class's own Dispose calls this again after the test, so the host has to accept a
        // second call.
        mHost.Dispose();
        Assert.True(HasEnded(pa));
        Assert.True(HasEnded(pb));
    }

    [Fact]
    public void Without_a_decoder_nothing_is_drawn_and_one_warning_is_logged()
    {
        VideoDecoder.DecoderPath = Path.Combine(mClips.Folder, "no-such-ffmpeg");
        Assert.False(VideoDecoder.IsAvailable);
        var a = Start(loop: true);
        var b = Start(loop: true);
        // Steps the host directly, since the Step helper would wait for frames that never come.
        mHost.Step(10);
        Assert.False(a.IsPlaying);
        Assert.Equal(-1, b.FrameIndex);
        Assert.All(a.TargetTexture!.Image!.Pixels, px => Assert.Equal(0, px));
        // Two players were started, so the warning is counted across both, not once for each.
        Assert.Single(mWarnings, w => w.Contains("No video decoder"));
    }

    [Fact]
    public void A_file_that_is_no_video_gives_a_warning_and_no_picture()
    {
        var bad = Path.Combine(mClips.Folder, "bad.mp4");
        File.WriteAllText(bad, "this is not a video");
        var p = new Node(mHost.World, "Video").AddComponent<VideoPlayer>();
        p.TargetTexture = new Texture(new PixelImage(8, 8), "target");
        p.Url = bad;
        p.Play();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!p.DecoderEnded && DateTime.UtcNow < deadline) { Thread.Sleep(1); mHost.Step(); }
        // A few more frames let the player act on the decoder's end before its warning is checked.
        mHost.Step(5);
        Assert.Equal(-1, p.FrameIndex);
        Assert.Contains(mWarnings, w => w.Contains("bad.mp4"));
    }

    VideoPlayer PlayFile(string file, bool loop)
    {
        var p = new Node(mHost.World, "Video").AddComponent<VideoPlayer>();
        p.TargetTexture = new Texture(new PixelImage(8, 8), "target");
        p.Url = file;
        p.IsLooping = loop;
        // Keeps the wait for a clip without pictures short, well within the 15 s that
        // StepUntilEnded allows.
        p.FirstFrameTimeout = TimeSpan.FromSeconds(1);
        p.Play();
        return p;
    }

    /// <summary>
    /// Returns quietly when its deadline passes, so the caller has to assert what it expects of the
    /// player.
    /// </summary>
    void StepUntilEnded(VideoPlayer p)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!p.DecoderEnded && DateTime.UtcNow < deadline) { Thread.Sleep(1); mHost.Step(); }
        mHost.Step(5);
    }

    [Fact]
    public void A_looping_clip_whose_frames_do_not_decode_is_stopped_with_a_warning()
    {
        // The clip's container stays whole; every byte of its picture data is zero.
        var bytes = File.ReadAllBytes(mClips.Clip);
        int mdat = bytes.AsSpan().IndexOf("mdat"u8);
        // Fails if the marker is absent (-1) and makes sure the four size bytes before it exist.
        Assert.True(mdat > 4);
        // An MP4 box starts with a big-endian size and then its four-letter type, and the size
        // includes those 8 bytes. A size of 5008 therefore leaves 5000 bytes to clear, starting
        // right after the type.
        int size = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(mdat - 4));
        bytes.AsSpan(mdat + 4, size - 8).Clear();
        var zeroed = Path.Combine(mClips.Folder, "zeroed.mp4");
        File.WriteAllBytes(zeroed, bytes);

        var p = PlayFile(zeroed, loop: true);
        StepUntilEnded(p);
        Assert.True(p.DecoderEnded);
        Assert.Equal(0, p.DecoderProcessId);
        Assert.Equal(-1, p.FrameIndex);
        Assert.Contains(mWarnings, w => w.Contains("zeroed.mp4") && w.Contains("no picture"));
    }

    // Files the cache may hold under a video's name that are no MP4: each names the real clip.
    [Theory]
    [InlineData("playlist.mp4", "#EXTM3U\n#EXT-X-TARGETDURATION:2\n#EXTINF:2.0,\n{0}\n#EXT-X-ENDLIST\n")]
    [InlineData("concat.mp4", "ffconcat version 1.0\nfile '{0}'\n")]
    public void A_file_that_is_not_an_mp4_is_refused_and_no_file_it_names_is_read(string name, string text)
    {
        var file = Path.Combine(mClips.Folder, name);
        // Puts the real clip's path into the text, so a decoder that followed it would deliver
        // frames; DecodedFrames staying at 0 shows it did not.
        File.WriteAllText(file, string.Format(System.Globalization.CultureInfo.InvariantCulture, text, mClips.Clip));

        var p = PlayFile(file, loop: false);
        StepUntilEnded(p);
        Assert.Equal(-1, p.FrameIndex);
        Assert.Equal(0, p.DecodedFrames);
        Assert.Contains(mWarnings, w => w.Contains(name));
    }

    static bool HasEnded(int pid)
    {
        try
        {
            using var proc = Process.GetProcessById(pid);
            // Allows a process that is still shutting down up to 5 s; false means it was still
            // running after that.
            return proc.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            return true; // gone already
        }
    }
}
