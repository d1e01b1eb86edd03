/*
 * Checks audio sources and clips without a sound device: playback time is driven by the frames the
 * headless host steps, so every expected position is a frame count times the frame length. Most
 * tests create a host with frames of 0.1 s, take a silent clip from the Source helper, step, and
 * read IsPlaying and Time. The clip tests need no host; they load bytes, partly from a WAV file
 * that the Wav helper builds in memory.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Puts the node into the ambient world, so a host must have been created first in the same
    /// test.
    /// </summary>
    static AudioSource Source(float seconds, bool loop = false)
    {
        var s = new Node(AmbientWorld.Current, "snd").AddComponent<AudioSource>();
        s.Clip = AudioClip.Silent("clip", seconds);
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void The_headless_host_is_silent_yet_a_clip_plays_for_its_length()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Assert.False(AudioSystem.Of(host.World).IsAudible);
        var s = Source(0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        host.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 4);
        // Five frames of 0.1 s use up the 0.5 s clip; at its end the source stops by itself and
        // its time returns to 0.
        host.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_delayed_clip_counts_as_playing_and_starts_after_the_delay()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var s = Source(0.25f);
        s.PlayDelayed(0.5f);
        Assert.True(s.IsPlaying);
        host.Step(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time, 4);
        // Seven frames make 0.7 s, of which 0.5 s were delay, so the clip stands at 0.2 s. The
        // eighth frame passes the end at 0.75 s.
        host.Step(2);
        Assert.Equal(0.2f, s.Time, 4);
        host.Step();
        Assert.False(s.IsPlaying);    // 0.5 s delay + 0.25 s clip
    }

    [Fact]
    public void A_looping_clip_wraps_and_stop_ends_it()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var s = Source(0.25f, loop: true);
        s.Play();
        host.Step(6);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 4);    // 0.6 s into a 0.25 s loop
        s.Stop();
        Assert.False(s.IsPlaying);
        host.Step();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Mute_volume_and_time_scale_do_not_change_timing()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var s = Source(1f);
        s.Mute = true;
        // Volume is held at 1 at the top, and the master volume below at 0 at the bottom.
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        host.World.Time.TimeScale = 0f;   // paused game: sounds still run, as on a device
        s.Play();
        host.Step(5);
        Assert.Equal(0.5f, s.Time, 4);
        AudioSystem.Of(host.World).MasterVolume = -1f;
        Assert.Equal(0f, AudioSystem.Of(host.World).MasterVolume);
    }

    [Fact]
    public void Pausing_holds_the_position_and_disabling_stops()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var s = Source(1f);
        s.Play();
        host.Step(2);
        s.Pause();
        Assert.False(s.IsPlaying);
        // The five paused frames add nothing: the time stays at 0.2 s, and one frame after
        // resuming it reads 0.3 s.
        host.Step(5);
        Assert.Equal(0.2f, s.Time, 4);
        s.UnPause();
        host.Step();
        Assert.Equal(0.3f, s.Time, 4);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // A destroyed source is forgotten without fuss.
        host.World.Destroy(s.Node);
        host.Step(2);
    }

    [Theory]
    [InlineData(1, 22050, 0.25f)]
    [InlineData(2, 44100, 0.5f)]
    public void Wav_clips_know_their_length(short channels, int rate, float seconds)
    {
        var clip = AudioClip.FromBytes(Wav(channels, rate, seconds), ".wav", "tone");
        // Compared to three decimals because the file holds whole frames only: 0.25 s at 22050 Hz
        // is 5512.5 frames, cut to 5512, or 0.24998 s.
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
    }

    [Fact]
    public void Broken_audio_data_is_refused_with_the_clip_named()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes([1, 2, 3, 4, 5, 6, 7, 8], ".wav", "Sounds/broken"));
        Assert.Contains("Sounds/broken", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Silent("x", -1f));
    }

    [Fact]
    public void Play_without_a_clip_warns_and_does_nothing()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // The event belongs to the process, not to the host, so the handler is taken off again in
        // the finally block even when an assertion fails.
        Log.Written += OnLog;
        try
        {
            var s = new Node(AmbientWorld.Current, "snd").AddComponent<AudioSource>();
            s.Play();
            Assert.False(s.IsPlaying);
            Assert.Single(warnings);
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// Builds a silent 16-bit PCM file with a 44-byte header. Two channels at 44100 Hz for 0.5 s
    /// give 22050 frames of 4 bytes, so 88200 bytes of data.
    /// </summary>
    static byte[] Wav(short channels, int rate, float seconds)
    {
        int frames = (int)(rate * seconds);
        int bytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes, whereas a string would be written with a length
        // prefix. The RIFF size counts everything after its own field, hence 36 header bytes plus
        // the data.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        w.Write(new byte[bytes]);
        w.Flush();
        return ms.ToArray();
    }
}
