using static ArtGen.Audio.Synth;

namespace ArtGen.Audio;

/// <summary>
/// "Sounds/bgm.wav": eight bars at 96 beats a minute (20 s): I–V–vi–IV twice, a soft bass, a
/// plucked off-beat chord, a pad, a bell melody and light drums. It loops seamlessly: the notes
/// still ringing past the end are folded back onto the start.
/// </summary>
static class Music
{
    const float Bpm = 96f;
    const float Beat = 60f / Bpm;
    const int Bars = 8;

    // Root of the bass, and the chord voiced around middle C, per bar.
    static readonly (int Bass, int[] Chord)[] Progression =
    [
        (48, [60, 64, 67]), (43, [59, 62, 67]), (45, [60, 64, 69]), (41, [60, 65, 69]),
        (48, [60, 64, 67]), (43, [59, 62, 67]), (41, [60, 65, 69]), (43, [59, 62, 67]),
    ];

    // (note, start beat, length in beats)
    static readonly (int Note, float Start, float Length)[] Melody =
    [
        (76, 0, 1), (79, 1, 1), (81, 2, 0.5f), (79, 2.5f, 0.5f), (76, 3, 1),
        (74, 4, 1.5f), (71, 5.5f, 0.5f), (74, 6, 1), (79, 7, 1),
        (76, 8, 1), (72, 9, 1), (76, 10, 0.5f), (79, 10.5f, 0.5f), (81, 11, 1),
        (77, 12, 1.5f), (76, 13.5f, 0.5f), (74, 14, 2),
        (76, 16, 0.5f), (79, 16.5f, 0.5f), (84, 17, 1), (83, 18, 0.5f), (81, 18.5f, 0.5f), (79, 19, 1),
        (79, 20, 1), (74, 21, 1), (71, 22, 1), (74, 23, 1),
        (72, 24, 1), (77, 25, 1), (81, 26, 1), (79, 27, 0.5f), (77, 27.5f, 0.5f),
        (76, 28, 1), (74, 29, 1), (71, 30, 0.5f), (74, 30.5f, 1.5f),
    ];

    public static void Write(Output output)
    {
        float loop = Bars * 4 * Beat;
        const float tail = 2.5f;
        var s = new Synth(loop + tail, 96);

        for (int bar = 0; bar < Bars; bar++)
        {
            float t0 = bar * 4 * Beat;
            var (bass, chord) = Progression[bar];
            // Bass: root on 1 and 3, the fifth on 4.
            s.Tone(t0, 1.6f * Beat, Midi(bass), Midi(bass), 0.42f, Wave.Triangle, attack: 0.01f, decay: 1.2f, release: 0.08f);
            s.Tone(t0 + 2 * Beat, 0.9f * Beat, Midi(bass), Midi(bass), 0.38f, Wave.Triangle, attack: 0.01f, decay: 1.4f, release: 0.06f);
            s.Tone(t0 + 3 * Beat, 0.9f * Beat, Midi(bass + 7), Midi(bass + 7), 0.32f, Wave.Triangle, attack: 0.01f, decay: 1.4f, release: 0.06f);
            foreach (var n in chord)
            {
                // Pad: the whole bar, slow in and out.
                s.Tone(t0, 4 * Beat + 0.3f, Midi(n), Midi(n), 0.045f, Wave.Triangle, attack: 0.35f, release: 0.45f);
                // Plucks on the off-beats.
                for (int k = 0; k < 4; k++)
                    s.Tone(t0 + (k + 0.5f) * Beat, 0.32f, Midi(n), Midi(n), 0.085f, Wave.Square, attack: 0.003f, decay: 9, release: 0.05f, brightness: 0.18f);
            }
            for (int k = 0; k < 4; k++)
            {
                float tb = t0 + k * Beat;
                if (k % 2 == 0) s.Tone(tb, 0.16f, 150, 48, 0.5f, Wave.Sine, attack: 0.002f, decay: 22, release: 0.04f);
                else s.FilteredNoise(tb, 0.14f, 1900, 1500, 0.16f, q: 0.6f, attack: 0.001f, decay: 26, release: 0.04f);
                for (int h = 0; h < 2; h++)
                    s.FilteredNoise(tb + h * Beat / 2, 0.06f, 8000, 7000, h == 1 ? 0.07f : 0.04f, q: 0.9f, attack: 0.002f, decay: 45, release: 0.02f);
            }
        }
        foreach (var (note, start, length) in Melody)
        {
            float t = start * Beat, len = length * Beat;
            s.Bell(t, Midi(note), len + 0.35f, 0.3f, decay: 2.2f);
            s.Tone(t, len + 0.1f, Midi(note), Midi(note), 0.09f, Wave.Triangle, attack: 0.01f, decay: 1.5f, release: 0.08f, vibratoHz: 5f, vibratoDepth: 0.004f);
        }

        // Fold everything that rings past the loop point back onto the start.
        int n0 = (int)MathF.Round(loop * Rate);
        var outBuf = new float[n0];
        Array.Copy(s.Buffer, outBuf, n0);
        for (int i = n0; i < s.Buffer.Length; i++) outBuf[i - n0] += s.Buffer[i];

        float max = 0;
        foreach (var v in outBuf) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < outBuf.Length; i++) outBuf[i] *= 0.7f / max;
        SoundEffects.Save(output, "bgm", outBuf);
    }
}
