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

/// <summary>Colour keys over 0..1, blended linearly; before the first and after the last key the end colours hold.</summary>
public sealed class Gradient
{
    readonly (float t, Color c)[] _keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient has at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static Gradient FromTo(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].t) return _keys[0].c;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].t)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.LerpUnclamped(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].c;
    }
}

/// <summary>Value keys over 0..1, blended linearly (a size multiplier over a particle's life).</summary>
public sealed class Curve
{
    readonly Vector2[] _keys;

    public Curve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve has at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.time).Select(k => new Vector2(k.time, k.value)).ToArray();
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].X) return _keys[0].Y;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].X)
            {
                var a = _keys[i - 1];
                var b = _keys[i];
                return b.X > a.X ? a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X) : b.Y;
            }
        return _keys[^1].Y;
    }
}
