namespace ArtGen.Audio;

/// <summary>
/// A mono buffer that voices are added into. Every voice has its own attack and release, so
/// nothing starts or stops on a jump (no clicks).
/// </summary>
sealed class Synth
{
    public const int Rate = Wav.SampleRate;
    public readonly float[] Buffer;
    readonly Random _rnd;

    public Synth(float seconds, int seed = 1)
    {
        Buffer = new float[(int)(seconds * Rate)];
        _rnd = new Random(seed);
    }

    public float Noise() => (float)(_rnd.NextDouble() * 2 - 1);
    public double NextDouble() => _rnd.NextDouble();

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds, its pitch
    /// gliding exponentially from <paramref name="f0"/> to <paramref name="f1"/>, its level an
    /// attack then an exponential decay (per second) and a short release at the end.
    /// </summary>
    public void Tone(float start, float length, float f0, float f1, float volume, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = 0f, float release = 0.02f, float vibratoHz = 0f, float vibratoDepth = 0f,
        float brightness = 1f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        float lp = 0;
        // Band-limit the rough waves a little with a one-pole low-pass; brightness 1 ≈ open.
        float lpK = Math.Clamp(brightness, 0.01f, 1f);
        for (int i = 0; i < n && s0 + i < Buffer.Length; i++)
        {
            if (s0 + i < 0) continue;
            float t = i / (float)Rate, u = i / (float)n;
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (vibratoHz > 0) f *= 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t) * MathF.Min(1f, t * 4);
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                _ => 2f * p - 1f,
            };
            lp += lpK * (v - lp);
            Buffer[s0 + i] += lp * volume * Envelope(t, length, attack, decay, release);
        }
    }

    /// <summary>A bell-like note: a sine with a few decaying partials.</summary>
    public void Bell(float start, float freq, float length, float volume, float decay = 4f)
    {
        Tone(start, length, freq, freq, volume, Wave.Sine, 0.003f, decay, 0.03f);
        Tone(start, length * 0.6f, freq * 2f, freq * 2f, volume * 0.35f, Wave.Sine, 0.002f, decay * 1.8f, 0.03f);
        Tone(start, length * 0.35f, freq * 3.01f, freq * 3.01f, volume * 0.12f, Wave.Sine, 0.002f, decay * 3f, 0.02f);
    }

    /// <summary>
    /// Adds noise through a resonant band-pass whose centre glides from <paramref name="f0"/> to
    /// <paramref name="f1"/>; q near 0.5 is broad, higher is narrower.
    /// </summary>
    public void FilteredNoise(float start, float length, float f0, float f1, float volume, float q = 0.7f,
        float attack = 0.01f, float decay = 0f, float release = 0.05f, Func<float, float>? shape = null)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float low = 0, band = 0;
        for (int i = 0; i < n && s0 + i < Buffer.Length; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            float fc = f0 * MathF.Pow(f1 / f0, u);
            // State-variable filter (Chamberlin), stable for fc well under a sixth of the rate.
            float k = 2f * MathF.Sin(MathF.PI * MathF.Min(fc, Rate / 6.5f) / Rate);
            float x = Noise();
            low += k * band;
            float high = x - low - band / q;
            band += k * high;
            float env = Envelope(t, length, attack, decay, release) * (shape?.Invoke(u) ?? 1f);
            Buffer[s0 + i] += band * volume * env;
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off glides; rumble and thumps.</summary>
    public void LowNoise(float start, float length, float f0, float f1, float volume, float attack = 0.005f, float decay = 0f, float release = 0.1f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float y = 0, y2 = 0;
        for (int i = 0; i < n && s0 + i < Buffer.Length; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            float fc = f0 * MathF.Pow(f1 / f0, u);
            float k = 1f - MathF.Exp(-2f * MathF.PI * fc / Rate);
            y += k * (Noise() - y);
            y2 += k * (y - y2);
            Buffer[s0 + i] += y2 * volume * Envelope(t, length, attack, decay, release) * 3f;
        }
    }

    static float Envelope(float t, float length, float attack, float decay, float release)
    {
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float d = decay > 0 ? MathF.Exp(-decay * MathF.Max(0, t - attack)) : 1f;
        float r = release > 0 ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        // Smoothstep the edges: a linear ramp still has a corner that can tick.
        return Smooth(a) * d * Smooth(r);
    }

    static float Smooth(float x) => x * x * (3 - 2 * x);

    /// <summary>Scales to the given peak and fades the first and last few milliseconds.</summary>
    public float[] Finish(float peak = 0.85f, float fadeIn = 0.003f, float fadeOut = 0.01f)
    {
        float max = 0;
        foreach (var s in Buffer) max = MathF.Max(max, MathF.Abs(s));
        float g = max > 0 ? peak / max : 1f;
        int fi = (int)(fadeIn * Rate), fo = (int)(fadeOut * Rate);
        for (int i = 0; i < Buffer.Length; i++)
        {
            float e = 1f;
            if (i < fi) e = i / (float)fi;
            int fromEnd = Buffer.Length - 1 - i;
            if (fromEnd < fo) e = MathF.Min(e, fromEnd / (float)fo);
            Buffer[i] *= g * e;
        }
        return Buffer;
    }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
