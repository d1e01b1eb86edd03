using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a local video file (MP4, H.264) into <see cref="TargetTexture"/>, which a raw image shows.
/// Decoding runs in an ffmpeg child process read by a thread of the player's own, scaled by
/// ffmpeg to the texture's size; the main thread's part of a frame is a hand-over of the newest
/// due frame into the texture's pixels — no decoding, no allocation. Frames are due by unscaled
/// time at the clip's own rate, so the game's frame rate and time scale do not change the speed.
/// Destroying the node (or <see cref="Stop"/>) ends the child process and the thread.
/// Without a decoder on the machine, <see cref="Play"/> logs one warning per run and shows nothing.
/// </summary>
public sealed class VideoPlayer : Component
{
    const int Slots = 3;

    /// <summary>Path of the local file to play.</summary>
    public string Url { get; set; } = "";

    /// <summary>Start again at the first frame after the last.</summary>
    public bool IsLooping { get; set; }

    /// <summary>The texture frames are written into; its size is the size frames are decoded at.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>
    /// Wall time the decoder has to hand over its first frame; one that has shown nothing by then
    /// (a clip whose frames do not decode, looping forever) is ended with a warning.
    /// </summary>
    public TimeSpan FirstFrameTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether the player has been started and not stopped (frames may still be on their way).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Frames per second of the clip; 0 until the decoder has read it.</summary>
    public double FrameRate => Volatile.Read(ref _frameRate);

    /// <summary>Index (counted from the first frame played, across loops) of the frame in the texture; −1 before the first.</summary>
    public long FrameIndex { get; private set; } = -1;

    /// <summary>Frames the decoder has handed over so far, across loops.</summary>
    public long DecodedFrames => Interlocked.Read(ref _decoded);

    /// <summary>Id of the decoder process while it runs, else 0 (tests).</summary>
    public int DecoderProcessId => Volatile.Read(ref _pid);

    /// <summary>The decode thread has ended (end of a clip, a failure or a stop) (tests).</summary>
    internal bool DecoderEnded { get { lock (_gate) return _ended; } }

    /// <summary>A non-looping clip has shown its last frame.</summary>
    public bool IsFinished { get; private set; }

    // Shared with the decode thread, under _gate.
    readonly object _gate = new();
    byte[][]? _buffers;
    readonly long[] _slotFrame = new long[Slots];
    readonly int[] _ready = new int[Slots]; // FIFO of slots holding decoded frames
    int _readyHead, _readyCount;
    readonly int[] _free = new int[Slots];  // stack of empty slots
    int _freeCount;
    bool _stopping, _ended;
    Process? _process;

    Thread? _thread;
    double _frameRate;
    long _decoded;
    int _pid;
    double _clock;
    bool _clockStarted;

    /// <summary>Starts playing <see cref="Url"/> into <see cref="TargetTexture"/> from the first frame.</summary>
    public void Play()
    {
        Stop();
        if (TargetTexture?.Image is not { } image)
            throw new InvalidOperationException("A video player needs a target texture with pixels before it plays.");
        if (!VideoDecoder.IsAvailable)
        {
            if (!VideoDecoder.WarnedMissing)
            {
                VideoDecoder.WarnedMissing = true;
                Log.Warning("No video decoder (ffmpeg and ffprobe) was found: videos show no picture. Install the ffmpeg package to see them.");
            }
            return;
        }

        int frameBytes = image.Width * image.Height * 4;
        if (_buffers == null || _buffers[0].Length != frameBytes)
        {
            _buffers = new byte[Slots][];
            for (int i = 0; i < Slots; i++) _buffers[i] = new byte[frameBytes];
        }
        _freeCount = Slots;
        for (int i = 0; i < Slots; i++) _free[i] = i;
        _readyHead = _readyCount = 0;
        _stopping = _ended = false;
        _decoded = 0;
        _frameRate = 0;
        _clock = 0;
        _clockStarted = false;
        FrameIndex = -1;
        IsFinished = false;
        IsPlaying = true;

        var job = new DecodeJob(this, Url, IsLooping, image.Width, image.Height, _buffers, FirstFrameTimeout);
        _thread = new Thread(job.Run) { IsBackground = true, Name = "VideoPlayer " + Path.GetFileName(Url) };
        _thread.Start();
        VideoSystem.For(World).Started(this);
    }

    /// <summary>Stops playing: ends the decoder process and its thread. The texture keeps its last frame.</summary>
    public void Stop()
    {
        if (_thread == null) return;
        Process? process;
        lock (_gate)
        {
            _stopping = true;
            process = _process;
            Monitor.PulseAll(_gate);
        }
        Kill(process);
        if (!_thread.Join(2000)) Log.Warning($"The video decoder of '{Url}' did not stop in time.");
        _thread = null;
        IsPlaying = false;
        World.TryGetService<VideoSystem>()?.Stopped(this);
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || _buffers == null) return;
        double fps = Volatile.Read(ref _frameRate);
        if (fps <= 0) return;

        int shown = -1;
        long shownFrame = 0;
        lock (_gate)
        {
            // The clock starts with the first decoded frame, so a slow start does not skip frames.
            if (!_clockStarted)
            {
                if (_readyCount == 0) { CheckEnd(); return; }
                _clockStarted = true;
                _clock = 0;
            }
            else
            {
                _clock += World.Time.UnscaledDeltaTime;
            }
            long due = (long)Math.Floor(_clock * fps + 1e-6);
            // Take every frame that is due; only the newest is shown, older ones are dropped (the game fell behind).
            while (_readyCount > 0 && _slotFrame[_ready[_readyHead]] <= due)
            {
                if (shown >= 0) _free[_freeCount++] = shown;
                shown = _ready[_readyHead];
                shownFrame = _slotFrame[shown];
                _readyHead = (_readyHead + 1) % Slots;
                _readyCount--;
            }
            if (shown < 0) { CheckEnd(); return; }
        }

        // The slot is ours until given back: the decoder writes only into free slots.
        var image = TargetTexture?.Image;
        if (image != null && image.Pixels.Length == _buffers[shown].Length)
        {
            _buffers[shown].AsSpan().CopyTo(image.Pixels);
            TargetTexture!.Apply();
        }
        FrameIndex = shownFrame;

        lock (_gate)
        {
            _free[_freeCount++] = shown;
            Monitor.PulseAll(_gate);
        }
    }

    // Under _gate.
    void CheckEnd()
    {
        if (_ended && _readyCount == 0 && !IsLooping) IsFinished = true;
    }

    protected internal override void OnDestroy() => Stop();

    static void Kill(Process? p)
    {
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>What the decode thread works on; it touches the player only through the shared fields under its gate.</summary>
    sealed class DecodeJob(VideoPlayer player, string file, bool loop, int width, int height, byte[][] buffers, TimeSpan firstFrameTimeout)
    {
        public void Run()
        {
            var p = player;
            Process? process = null;
            try
            {
                if (!File.Exists(file))
                {
                    Log.Warning($"Video file '{file}' does not exist.");
                    return;
                }
                double fps = VideoDecoder.ProbeFrameRate(file);
                if (fps <= 0)
                {
                    Log.Warning($"Video file '{file}' has no readable video stream.");
                    return;
                }

                var psi = new ProcessStartInfo(VideoDecoder.FFmpeg)
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    RedirectStandardInput = false,
                    CreateNoWindow = true,
                };
                var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
                if (loop) args.AddRange(["-stream_loop", "-1"]);
                args.AddRange(VideoDecoder.InputOptions);
                // "file:" keeps a name that looks like another protocol ("concat:…") a file name.
                args.AddRange(["-i", "file:" + file, "-an", "-sn", "-dn", "-vf", $"scale={width}:{height}:flags=bilinear",
                    "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
                foreach (var a in args) psi.ArgumentList.Add(a);

                lock (p._gate)
                {
                    if (p._stopping) return;
                    process = Process.Start(psi);
                    p._process = process;
                }
                if (process == null) return;
                Volatile.Write(ref p._pid, process.Id);
                string? firstError = null;
                process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) firstError ??= e.Data; };
                process.BeginErrorReadLine();
                Volatile.Write(ref p._frameRate, fps);
                bool noPicture = false;
                using var watchdog = new Timer(_ =>
                {
                    if (Interlocked.Read(ref p._decoded) > 0) return;
                    noPicture = true;
                    Kill(process);
                }, null, firstFrameTimeout, Timeout.InfiniteTimeSpan);

                var output = process.StandardOutput.BaseStream;
                long frame = 0;
                while (true)
                {
                    int slot;
                    lock (p._gate)
                    {
                        while (p._freeCount == 0 && !p._stopping) Monitor.Wait(p._gate);
                        if (p._stopping) return;
                        slot = p._free[--p._freeCount];
                    }
                    int read = output.ReadAtLeast(buffers[slot], buffers[slot].Length, throwOnEndOfStream: false);
                    lock (p._gate)
                    {
                        if (read < buffers[slot].Length || p._stopping)
                        {
                            p._free[p._freeCount++] = slot;
                            break;
                        }
                        p._slotFrame[slot] = frame++;
                        p._ready[(p._readyHead + p._readyCount) % Slots] = slot;
                        p._readyCount++;
                    }
                    Interlocked.Increment(ref p._decoded);
                }
                process.WaitForExit(2000);
                bool stopping;
                lock (p._gate) stopping = p._stopping;
                if (!stopping && noPicture)
                    Log.Warning($"The video decoder gave no picture of '{file}' within {firstFrameTimeout.TotalSeconds:0.#} s and was stopped{(firstError != null ? ": " + firstError : "")}.");
                else if (!stopping && (frame == 0 || (process.HasExited && process.ExitCode != 0)))
                    Log.Warning($"The video decoder could not play '{file}': {firstError ?? "no frames"}.");
            }
            catch (Exception e)
            {
                // The thread's last stop: whatever went wrong ends this playback, never the game.
                lock (p._gate) if (p._stopping) return;
                Log.Warning($"The video decoder stopped on '{file}': {e.Message}");
            }
            finally
            {
                lock (p._gate)
                {
                    p._ended = true;
                    p._process = null;
                }
                Volatile.Write(ref p._pid, 0);
                Kill(process);
                process?.Dispose();
            }
        }
    }
}
