using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>A value from what it is at start to a target, through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly T _to;
    readonly bool _incremental;
    T _from;

    /// <param name="lerp">Unclamped interpolation from, to, t (t beyond 1 for overshooting eases and incremental loops).</param>
    /// <param name="incremental">Whether incremental loops carry on past the target (colours stay within it).</param>
    internal ValueTween(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, bool incremental = true)
    {
        _get = get; _set = set; _to = to; _lerp = lerp; _incremental = incremental; Duration = duration;
    }

    protected override void Begin() => _from = _get();
    protected override void Apply(float e, int inc) => _set(_lerp(_from, _to, _incremental ? e + inc : e));
}

public enum RotateMode
{
    /// <summary>The shortest way to the target rotation.</summary>
    Fast,
    /// <summary>Euler angles interpolated as given, so −720 about Z spins twice.</summary>
    FastBeyond360,
    /// <summary>The Euler angles are added to the start rotation about the local axes.</summary>
    LocalAxisAdd,
}

/// <summary>A rotation toward Euler angles (degrees), world or local.</summary>
public sealed class RotationTween : Tween
{
    readonly Transform _t;
    readonly Vector3 _euler;
    readonly RotateMode _mode;
    readonly bool _local;
    Quaternion _fromQ, _toQ;
    Vector3 _fromEuler;

    internal RotationTween(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        _t = t; _euler = euler; _mode = mode; _local = local; Duration = duration;
        SetTarget(t.Node);
    }

    protected override void Begin()
    {
        _fromQ = _local ? _t.LocalRotation : _t.Rotation;
        _fromEuler = MathUtil.ToEuler(_fromQ);
        // Take the start angles the near way round so a −720 target spins exactly two turns.
        for (int i = 0; i < 3; i++)
        {
            float from = i == 0 ? _fromEuler.X : i == 1 ? _fromEuler.Y : _fromEuler.Z;
            if (from > 180f) from -= 360f;
            if (i == 0) _fromEuler.X = from; else if (i == 1) _fromEuler.Y = from; else _fromEuler.Z = from;
        }
        _toQ = _mode == RotateMode.LocalAxisAdd ? _fromQ * MathUtil.FromEuler(_euler) : MathUtil.FromEuler(_euler);
    }

    protected override void Apply(float e, int inc)
    {
        Quaternion q = _mode switch
        {
            RotateMode.Fast => Quaternion.Slerp(_fromQ, _toQ, e),
            RotateMode.FastBeyond360 => MathUtil.FromEuler(_fromEuler + (_euler - _fromEuler) * e),
            _ => _fromQ * MathUtil.FromEuler(_euler * e),
        };
        if (_local) _t.LocalRotation = q;
        else _t.Rotation = q;
    }
}

/// <summary>
/// Shakes a transform's position around where it was: <c>vibrato</c> shakes per second, each
/// a random direction at most <c>randomness</c> degrees off the reverse of the last one,
/// strength fading to zero when asked, ending exactly at the start position.
/// </summary>
public sealed class ShakeTween : Tween
{
    readonly Transform _t;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut, _local;
    Vector3 _origin;
    Vector3[] _points = [];

    internal ShakeTween(Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool local)
    {
        _t = t; _strength = strength; _vibrato = Math.Max(1, vibrato); _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut; _local = local; Duration = duration;
        SetTarget(t.Node);
        SetEase(Ease.Linear);
    }

    /// <summary>The offsets the shake passes through (first and last zero), for inspection.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    protected override void Begin()
    {
        _origin = _local ? _t.LocalPosition : _t.Position;
        int shakes = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        var rng = _t.Node.World.Random;
        _points = new Vector3[shakes + 1];
        var dir = rng.OnUnitSphere;
        for (int i = 1; i < shakes; i++)
        {
            float k = _fadeOut ? 1f - i / (float)shakes : 1f;
            // Swing back roughly opposite the last shake, within the randomness cone.
            var away = -dir;
            var jitter = rng.OnUnitSphere;
            float w = _randomness / 180f;
            dir = Vector3.Normalize(away * (1f - w) + jitter * w + new Vector3(1e-6f, 0, 0));
            _points[i] = dir * _strength * k;
        }
    }

    protected override void Apply(float e, int inc)
    {
        int segments = _points.Length - 1;
        float f = e * segments;
        int i = Math.Min((int)f, segments - 1);
        var off = Vector3.Lerp(_points[i], _points[i + 1], f - i);
        if (_local) _t.LocalPosition = _origin + off;
        else _t.Position = _origin + off;
    }
}
