using Engine.Resources;

namespace Engine.Audio;

/// <summary>
/// A sound loaded from a WAV or OGG resource. Its length is known on every host (the file is
/// decoded in memory); a device copy is made only by a host with an audio device.
/// </summary>
public sealed class AudioClip
{
    /// <summary>File extensions tried, in order, for a resource path.</summary>
    public static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    AudioClip(string name, int frames, int sampleRate, int channels, byte[]? file, string? extension)
    {
        Name = name;
        Frames = frames;
        Frequency = sampleRate;
        Channels = channels;
        FileData = file;
        FileExtension = extension;
    }

    public string Name { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public float Length => Frequency > 0 ? Frames / (float)Frequency : 0f;

    /// <summary>The encoded file, for a device backend to decode.</summary>
    internal byte[]? FileData { get; }
    internal string? FileExtension { get; }
    /// <summary>Device copy, owned by the audio backend.</summary>
    internal object? Device;

    /// <summary>Loads "path" → assets/path.wav (or .ogg, .mp3), kept by the store; null when no such file exists.</summary>
    public static AudioClip? Load(AssetStore assets, string resourcePath) => assets.Remember(resourcePath, static (store, path) =>
    {
        foreach (var ext in Extensions)
        {
            var file = store.FilePath(path, ext);
            if (File.Exists(file)) return FromBytes(File.ReadAllBytes(file), ext, path);
        }
        return null;
    });

    /// <summary>Decodes a WAV/OGG/MP3 file's bytes; a file that does not decode is an error naming it.</summary>
    public static AudioClip FromBytes(byte[] data, string extension, string name)
    {
        var (frames, rate, channels) = RaylibAudioBackend.Probe(data, extension, name);
        return new AudioClip(name, frames, rate, channels, data, extension);
    }

    /// <summary>A clip of silence that lasts <paramref name="seconds"/> (placeholders and tests).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 44100)
    {
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A clip lasts 0 seconds or more.");
        return new AudioClip(name, (int)MathF.Round(seconds * frequency), frequency, 1, null, null);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
