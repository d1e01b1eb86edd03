using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The key-framed local position, rotation and scale of one node, named by its path below the
/// animated root ("Bip001/Bip001 Pelvis"). A channel without keys is not animated by the track.
/// Keys stay sorted by time; a key at an existing time replaces it.
/// </summary>
public sealed class AnimationTrack
{
    readonly List<VectorKey> _position = new();
    readonly List<RotationKey> _rotation = new();
    readonly List<VectorKey> _scale = new();

    public AnimationTrack(string path, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Interpolation = interpolation;
    }

    public string Path { get; }
    public KeyInterpolation Interpolation { get; set; }
    public IReadOnlyList<VectorKey> PositionKeys => _position;
    public IReadOnlyList<RotationKey> RotationKeys => _rotation;
    public IReadOnlyList<VectorKey> ScaleKeys => _scale;

    /// <summary>Time of the last key of any channel.</summary>
    public float LastKeyTime
    {
        get
        {
            float t = 0f;
            if (_position.Count > 0) t = MathF.Max(t, _position[^1].Time);
            if (_rotation.Count > 0) t = MathF.Max(t, _rotation[^1].Time);
            if (_scale.Count > 0) t = MathF.Max(t, _scale[^1].Time);
            return t;
        }
    }

    public AnimationTrack AddPositionKey(float time, Vector3 value)
    {
        CheckKey(time, value.X, value.Y, value.Z, 0f);
        Insert(_position, new VectorKey(time, value), static k => k.Time);
        return this;
    }

    public AnimationTrack AddRotationKey(float time, Quaternion value)
    {
        CheckKey(time, value.X, value.Y, value.Z, value.W);
        if (value.LengthSquared() < 1e-12f) throw new ArgumentException($"Rotation key at {time} s on '{Path}' is a zero quaternion.", nameof(value));
        Insert(_rotation, new RotationKey(time, Quaternion.Normalize(value)), static k => k.Time);
        // Neighbouring keys in one hemisphere, so interpolation takes the short way round.
        for (int i = 1; i < _rotation.Count; i++)
        {
            if (Quaternion.Dot(_rotation[i - 1].Value, _rotation[i].Value) < 0f)
                _rotation[i] = _rotation[i] with { Value = -_rotation[i].Value };
        }

        return this;
    }

    /// <summary>A rotation key from Euler degrees in the engine's order (Z, then X, then Y).</summary>
    public AnimationTrack AddRotationKey(float time, Vector3 eulerDegrees) =>
        AddRotationKey(time, Engine.Core.MathUtil.FromEuler(eulerDegrees));

    public AnimationTrack AddScaleKey(float time, Vector3 value)
    {
        CheckKey(time, value.X, value.Y, value.Z, 0f);
        Insert(_scale, new VectorKey(time, value), static k => k.Time);
        return this;
    }

    void CheckKey(float time, float x, float y, float z, float w)
    {
        if (!(time >= 0f) || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), $"Key time {time} on '{Path}' must be 0 or more.");
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(w))
            throw new ArgumentException($"Key at {time} s on '{Path}' is not finite.");
    }

    static int IndexAfter<T>(List<T> keys, float time, Func<T, float> timeOf)
    {
        int i = keys.Count;
        while (i > 0 && timeOf(keys[i - 1]) > time) i--;
        return i;
    }

    static void Insert<T>(List<T> keys, T key, Func<T, float> timeOf)
    {
        float time = timeOf(key);
        int i = IndexAfter(keys, time, timeOf);
        if (i > 0 && timeOf(keys[i - 1]) == time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

    // ---- sampling (per frame: no allocation) ----

    internal bool HasPosition => _position.Count > 0;
    internal bool HasRotation => _rotation.Count > 0;
    internal bool HasScale => _scale.Count > 0;

    internal Vector3 SamplePosition(float t) => SampleVector(_position, t);
    internal Vector3 SampleScale(float t) => SampleVector(_scale, t);

    Vector3 SampleVector(List<VectorKey> keys, float t)
    {
        int n = keys.Count;
        if (n == 1 || t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = Segment(keys, t);
        var k0 = keys[i];
        var k1 = keys[i + 1];
        float span = k1.Time - k0.Time;
        float u = span > 0f ? (t - k0.Time) / span : 1f;
        if (Interpolation == KeyInterpolation.Linear) return Vector3.Lerp(k0.Value, k1.Value, u);
        // Cubic Hermite; tangents from the neighbours (per second), flat at the first and last key.
        var m0 = i > 0 ? (k1.Value - keys[i - 1].Value) / (k1.Time - keys[i - 1].Time) : Vector3.Zero;
        var m1 = i + 2 < n ? (keys[i + 2].Value - k0.Value) / (keys[i + 2].Time - k0.Time) : Vector3.Zero;
        Hermite(u, out float h00, out float h10, out float h01, out float h11);
        return h00 * k0.Value + h10 * span * m0 + h01 * k1.Value + h11 * span * m1;
    }

    internal Quaternion SampleRotation(float t)
    {
        var keys = _rotation;
        int n = keys.Count;
        if (n == 1 || t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = Segment(keys, t);
        var k0 = keys[i];
        var k1 = keys[i + 1];
        float span = k1.Time - k0.Time;
        float u = span > 0f ? (t - k0.Time) / span : 1f;
        if (Interpolation == KeyInterpolation.Linear) return Quaternion.Slerp(k0.Value, k1.Value, u);
        // Smooth in speed: the turn from k0 to k1 eases along a Hermite curve whose end slopes
        // come from how fast the neighbouring keys turn (flat at the first and last key).
        float angle = Angle(k0.Value, k1.Value);
        if (angle < 1e-6f) return k0.Value;
        float s0 = i > 0 ? Angle(keys[i - 1].Value, k1.Value) / (k1.Time - keys[i - 1].Time) * span / angle : 0f;
        float s1 = i + 2 < n ? Angle(k0.Value, keys[i + 2].Value) / (keys[i + 2].Time - k0.Time) * span / angle : 0f;
        Hermite(u, out _, out float h10, out float h01, out float h11);
        return Quaternion.Slerp(k0.Value, k1.Value, h10 * s0 + h01 + h11 * s1);
    }

    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f));

    static void Hermite(float u, out float h00, out float h10, out float h01, out float h11)
    {
        float u2 = u * u, u3 = u2 * u;
        h00 = 2f * u3 - 3f * u2 + 1f;
        h10 = u3 - 2f * u2 + u;
        h01 = -2f * u3 + 3f * u2;
        h11 = u3 - u2;
    }

    // The key starting the segment that contains t (keys[0].Time < t < keys[^1].Time).
    // Generic over the key struct so the search stays allocation-free (no boxing).
    static int Segment<TKey>(List<TKey> keys, float t) where TKey : struct, IAnimationKey
    {
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}
