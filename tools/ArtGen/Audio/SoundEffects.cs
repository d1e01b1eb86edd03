using static ArtGen.Audio.Synth;

namespace ArtGen.Audio;

/// <summary>The short effects under assets/Sounds/, one method per sound.</summary>
static class SoundEffects
{
    public static void Write(Output output)
    {
        Save(output, "1002", ButtonTap());
        Save(output, "4003", LevelWon());
        Save(output, "4007", Coins());
        Save(output, "whoosh", Whoosh());
        Save(output, "thud", Thud());
        Save(output, "hit", Hit());
        Save(output, "boom", Boom());
        Save(output, "fail", Fail());
    }

    public static void Save(Output output, string name, float[] samples) =>
        Wav.Write(output.PathFor("Sounds/" + name + ".wav"), samples);

    /// <summary>A soft, short pop: a falling sine with a breath of noise on top.</summary>
    static float[] ButtonTap()
    {
        var s = new Synth(0.11f, 1002);
        s.Tone(0, 0.1f, 1150, 620, 0.8f, Wave.Sine, attack: 0.002f, decay: 28, release: 0.03f);
        s.Tone(0, 0.05f, 2300, 1500, 0.18f, Wave.Sine, attack: 0.001f, decay: 50, release: 0.02f);
        s.FilteredNoise(0, 0.035f, 3200, 2200, 0.25f, q: 1f, attack: 0.001f, decay: 70, release: 0.015f);
        return s.Finish(0.7f);
    }

    /// <summary>Bright rising arpeggio into a ringing major chord, a little sparkle on top.</summary>
    static float[] LevelWon()
    {
        var s = new Synth(1.5f, 4003);
        int[] run = [79, 84, 88, 91];
        for (int i = 0; i < run.Length; i++) s.Bell(i * 0.085f, Midi(run[i]), 0.45f, 0.5f, decay: 5);
        const float chord = 0.36f;
        foreach (var n in new[] { 84, 88, 91, 96 }) s.Bell(chord, Midi(n), 1.1f, 0.33f, decay: 2.6f);
        s.Tone(chord, 1.0f, Midi(60), Midi(60), 0.35f, Wave.Triangle, attack: 0.01f, decay: 2.5f, release: 0.2f);
        s.Tone(chord, 1.0f, Midi(48), Midi(48), 0.3f, Wave.Triangle, attack: 0.01f, decay: 2.5f, release: 0.2f);
        float[] twinkles = [0.42f, 0.55f, 0.66f, 0.8f, 0.93f];
        for (int i = 0; i < twinkles.Length; i++) s.Bell(twinkles[i], Midi(100 + (i % 3) * 3), 0.25f, 0.12f, decay: 12);
        return s.Finish(0.8f, fadeOut: 0.05f);
    }

    /// <summary>A cascade of coin pings: each a quick two-step "ding" (a note, then a fourth above).</summary>
    static float[] Coins()
    {
        var s = new Synth(1.2f, 4007);
        float[] times = [0f, 0.075f, 0.145f, 0.22f, 0.3f, 0.39f, 0.5f, 0.63f];
        int[] steps = [0, 2, -1, 3, 1, 4, 2, 5];
        for (int i = 0; i < times.Length; i++)
        {
            float t = times[i], v = 0.5f * (1f - i * 0.07f);
            int n = 95 + steps[i];
            s.Tone(t, 0.06f, Midi(n), Midi(n), v * 0.8f, Wave.Square, attack: 0.001f, decay: 10, release: 0.01f, brightness: 0.35f);
            s.Bell(t + 0.055f, Midi(n + 5), 0.45f, v, decay: 7);
        }
        return s.Finish(0.75f, fadeOut: 0.05f);
    }

    /// <summary>Air rushing past: band-passed noise swelling up in pitch and level, then easing off.</summary>
    static float[] Whoosh()
    {
        var s = new Synth(0.55f, 17);
        static float Swell(float u) => MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 1.6f);
        s.FilteredNoise(0, 0.55f, 350, 2600, 1f, q: 1.4f, attack: 0.02f, release: 0.08f, shape: Swell);
        s.FilteredNoise(0, 0.55f, 180, 900, 0.6f, q: 0.8f, attack: 0.02f, release: 0.1f, shape: Swell);
        return s.Finish(0.7f);
    }

    /// <summary>A soft landing: a low falling sine, a muffled thump of noise, a little scuff.</summary>
    static float[] Thud()
    {
        var s = new Synth(0.4f, 21);
        s.Tone(0, 0.38f, 125, 42, 1f, Wave.Sine, attack: 0.002f, decay: 9, release: 0.08f);
        s.LowNoise(0, 0.3f, 900, 140, 0.7f, attack: 0.001f, decay: 22, release: 0.08f);
        s.FilteredNoise(0.005f, 0.12f, 1600, 900, 0.22f, q: 0.8f, attack: 0.002f, decay: 40, release: 0.04f);
        return s.Finish(0.85f);
    }

    /// <summary>A cartoon smack: a sharp noise crack over a punchy low body and a small "bonk".</summary>
    static float[] Hit()
    {
        var s = new Synth(0.35f, 33);
        s.FilteredNoise(0, 0.12f, 2800, 1200, 0.9f, q: 0.6f, attack: 0.0008f, decay: 38, release: 0.03f);
        s.Tone(0, 0.25f, 330, 105, 0.55f, Wave.Square, attack: 0.001f, decay: 16, release: 0.05f, brightness: 0.25f);
        s.Tone(0, 0.3f, 180, 62, 0.7f, Wave.Sine, attack: 0.001f, decay: 11, release: 0.06f);
        s.Tone(0.01f, 0.16f, 920, 520, 0.25f, Wave.Sine, attack: 0.002f, decay: 18, release: 0.04f);
        return s.Finish(0.85f);
    }

    /// <summary>The house bursting: a bright crack, a deep rumble that rolls off, and scattered crackles.</summary>
    static float[] Boom()
    {
        var s = new Synth(1.8f, 44);
        s.FilteredNoise(0, 0.3f, 3200, 700, 0.6f, q: 0.6f, attack: 0.001f, decay: 12, release: 0.05f);
        s.LowNoise(0, 1.75f, 2200, 110, 1f, attack: 0.002f, decay: 2.6f, release: 0.4f);
        s.Tone(0, 1.3f, 95, 28, 0.9f, Wave.Sine, attack: 0.003f, decay: 3.2f, release: 0.3f);
        for (int i = 0; i < 14; i++)
        {
            float t = 0.08f + (float)s.NextDouble() * 0.9f;
            float f = 1800 + (float)s.NextDouble() * 2500;
            s.FilteredNoise(t, 0.05f, f, f * 0.7f, 0.25f * (1f - t), q: 1.2f, attack: 0.001f, decay: 70, release: 0.02f);
        }
        return s.Finish(0.9f, fadeOut: 0.1f);
    }

    /// <summary>The sad "wah wah wah waaah": four falling notes, the last one bending and wobbling.</summary>
    static float[] Fail()
    {
        var s = new Synth(1.9f, 55);
        (float Start, float Length, int Note)[] notes = [(0f, 0.34f, 67), (0.38f, 0.34f, 66), (0.76f, 0.34f, 65), (1.14f, 0.72f, 64)];
        for (int i = 0; i < notes.Length; i++)
        {
            var (t, len, n) = notes[i];
            bool last = i == notes.Length - 1;
            float f0 = Midi(n), f1 = last ? Midi(n) * 0.94f : Midi(n) * 0.985f;
            s.Tone(t, len, f0, f1, 0.55f, Wave.Saw, attack: 0.035f, decay: last ? 1.2f : 1.5f, release: last ? 0.25f : 0.06f,
                vibratoHz: last ? 5.5f : 0f, vibratoDepth: 0.018f, brightness: 0.09f);
            s.Tone(t, len, f0 / 2, f1 / 2, 0.3f, Wave.Square, attack: 0.035f, decay: 1.5f, release: last ? 0.25f : 0.06f, brightness: 0.05f);
        }
        return s.Finish(0.75f, fadeOut: 0.05f);
    }
}
