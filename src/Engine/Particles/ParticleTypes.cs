using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the node.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the node moves.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the node's origin along +Z.</summary>
    Point,
    /// <summary>From inside a sphere (or its surface), outward in every direction.</summary>
    Sphere,
    /// <summary>From a disc in the node's XY plane, spreading up to the cone angle around +Z.</summary>
    Cone,
}

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Pick(float t) => Min + (Max - Min) * t;
}

/// <summary>A colour at a time of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>A value at a time of a <see cref="Curve"/>.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>
/// Colour keys over 0..1, blended linearly; before the first and after the last key the end colours hold.
/// Templates write it as <c>{"keys": [{"time": 0, "color": "#FFFFFF"}, {"time": 1, "color": "#FFFFFF00"}]}</c>.
/// </summary>
public sealed class Gradient
{
    (float t, Color c)[] _keys;

    /// <summary>Plain white, until <see cref="Keys"/> are set.</summary>
    public Gradient() : this((0f, Color.White)) { }

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient has at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>The keys in time order; setting them sorts them.</summary>
    public GradientKey[] Keys
    {
        get => Array.ConvertAll(_keys, k => new GradientKey(k.t, k.c));
        set
        {
            if (value == null || value.Length == 0) throw new ArgumentException("A gradient has at least one key.", nameof(value));
            _keys = value.OrderBy(k => k.Time).Select(k => (k.Time, k.Color)).ToArray();
        }
    }

    public static Gradient FromTo(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].t) return _keys[0].c;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].t)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.LerpUnclamped(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }

        return _keys[^1].c;
    }
}

/// <summary>
/// Value keys over 0..1, blended linearly (a size multiplier over a particle's life).
/// Templates write it as <c>{"keys": [{"time": 0, "value": 1}, {"time": 1, "value": 0}]}</c>.
/// </summary>
public sealed class Curve
{
    Vector2[] _keys;

    /// <summary>Constant 1, until <see cref="Keys"/> are set.</summary>
    public Curve() : this((0f, 1f)) { }

    public Curve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve has at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.time).Select(k => new Vector2(k.time, k.value)).ToArray();
    }

    /// <summary>The keys in time order; setting them sorts them.</summary>
    public CurveKey[] Keys
    {
        get => Array.ConvertAll(_keys, k => new CurveKey(k.X, k.Y));
        set
        {
            if (value == null || value.Length == 0) throw new ArgumentException("A curve has at least one key.", nameof(value));
            _keys = value.OrderBy(k => k.Time).Select(k => new Vector2(k.Time, k.Value)).ToArray();
        }
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].X) return _keys[0].Y;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].X)
            {
                var a = _keys[i - 1];
                var b = _keys[i];
                return b.X > a.X ? a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X) : b.Y;
            }
        }

        return _keys[^1].Y;
    }
}
