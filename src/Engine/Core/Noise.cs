namespace Engine.Core;

/// <summary>
/// Two-dimensional gradient (Perlin) noise in 0 to 1: smooth, 0.5 on every integer lattice
/// point, repeating every 256 units. Pure arithmetic over a fixed table, so the same input
/// gives the same value on every run and machine.
/// </summary>
public static class Noise
{
    static readonly byte[] s_perm = BuildPermutation();

    /// <summary>Gradient noise at (x, y), in 0 to 1.</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        x -= fx;
        y -= fy;
        float u = Fade(x), v = Fade(y);
        var p = s_perm;
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1];
        int ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];
        float n = Lerp(v,
            Lerp(u, Grad(aa, x, y), Grad(ba, x - 1, y)),
            Lerp(u, Grad(ab, x, y - 1), Grad(bb, x - 1, y - 1)));
        // The eight gradients keep n within ±1.
        return Math.Clamp(0.5f + 0.5f * n, 0f, 1f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    static float Lerp(float t, float a, float b) => a + t * (b - a);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    } * 0.7071068f;

    /// <summary>A shuffled 0..255 (fixed seed), doubled so lookups need no wrap.</summary>
    static byte[] BuildPermutation()
    {
        var perm = new byte[512];
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        uint state = 0x9E3779B9;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        for (int i = 0; i < 256; i++) perm[256 + i] = perm[i];
        return perm;
    }
}
