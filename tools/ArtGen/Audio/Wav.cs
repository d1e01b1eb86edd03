/*
 * Turns float samples into a 44-byte header plus two bytes per sample, replacing any existing
 * file.
 */
namespace ArtGen.Audio;

/// <summary>Writes mono 16-bit PCM WAV files (the plain RIFF layout every audio loader reads).</summary>
static class Wav
{
    public const int SampleRate = 44100;

    public static void Write(string path, float[] samples)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int dataBytes = samples.Length * 2;
        // 36 counts the header bytes after this size field: 4 for WAVE, 24 for fmt, 8 for data's
        // header.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Unclamped, 1.2 would scale to 39320 and overflow a short; -1 gives -32767.
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
