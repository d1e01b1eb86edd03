using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Holds the drawing quality of a world: a fixed preset, or (<see cref="GraphicsQuality.Auto"/>)
/// the best preset the machine keeps within the frame budget. The host reports how long each
/// frame's work took (stepping, drawing and showing it, not the wait for the next frame). When
/// more than two frames of the last 120 missed the budget (a stutter a player sees), the governor
/// steps down a preset; after a few seconds with every frame well inside it, it tries the next one up, waiting
/// longer each time that preset fails again (up to a minute), so a loaded machine is not asked to
/// stutter every few seconds. Allocates nothing per frame.
/// </summary>
public sealed class QualityGovernor : IWorldService<QualityGovernor>
{
    const int Window = 120;             // frames looked at for misses (two seconds at 60)
    const int MissesToStepDown = 2;     // more than this many of them over budget (about 2 %)
    const float RoomFraction = 0.6f;    // a frame "has room" under this share of the budget
    const float SettleSeconds = 2f;     // no change sooner than this after the last
    const float FirstRetrySeconds = 5f, LongestRetrySeconds = 60f;

    readonly World _world;
    GraphicsQuality _mode = GraphicsQuality.High;
    GraphicsQuality _current = GraphicsQuality.High;
    readonly bool[] _missed = new bool[Window];
    int _next, _seen, _misses;
    float _roomFor, _sinceChange;
    // How long the preset above the current one must wait before it is tried again.
    readonly float[] _retryAfter = new float[3];

    QualityGovernor(World world)
    {
        _world = world;
        Apply(RenderSettings.Of(world), _current);
    }

    public static QualityGovernor Create(World world) => new(world);

    public static QualityGovernor Of(World world) => world.Service<QualityGovernor>();

    /// <summary>The preset asked for: one of the three, or <see cref="GraphicsQuality.Auto"/>.</summary>
    public GraphicsQuality Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            Switch(value == GraphicsQuality.Auto ? GraphicsQuality.High : value);
            Array.Clear(_retryAfter);
        }
    }

    /// <summary>The preset in force now.</summary>
    public GraphicsQuality Current => _current;

    /// <summary>Raised when the preset in force changes (the new one).</summary>
    public event Action<GraphicsQuality>? Changed;

    /// <summary>One frame's work took <paramref name="workSeconds"/> against a budget of <paramref name="budgetSeconds"/> (the host calls it after showing each frame).</summary>
    public void FrameDone(float workSeconds, float budgetSeconds)
    {
        if (!(budgetSeconds > 0f) || !float.IsFinite(workSeconds)) return;
        _sinceChange += workSeconds > budgetSeconds ? workSeconds : budgetSeconds;
        bool miss = workSeconds > budgetSeconds;
        if (_missed[_next]) _misses--;
        _missed[_next] = miss;
        if (miss) _misses++;
        _next = (_next + 1) % Window;
        if (_seen < Window) _seen++;
        _roomFor = workSeconds < budgetSeconds * RoomFraction ? _roomFor + budgetSeconds : 0f;
        if (_mode != GraphicsQuality.Auto || _sinceChange < SettleSeconds) return;

        if (_seen == Window && _misses > MissesToStepDown && _current > GraphicsQuality.Low)
        {
            // The preset just left waits longer before its next try.
            int above = (int)_current - 1;
            _retryAfter[above] = _retryAfter[above] <= 0f ? FirstRetrySeconds : MathF.Min(_retryAfter[above] * 2f, LongestRetrySeconds);
            Switch(_current - 1);
        }
        else if (_current < GraphicsQuality.High && _roomFor >= MathF.Max(FirstRetrySeconds, _retryAfter[(int)_current]))
        {
            Switch(_current + 1);
        }
    }

    void Switch(GraphicsQuality to)
    {
        _sinceChange = 0f;
        _roomFor = 0f;
        Array.Clear(_missed);
        _misses = _seen = _next = 0;
        if (to == _current) return;
        _current = to;
        Apply(RenderSettings.Of(_world), to);
        Changed?.Invoke(to);
    }

    /// <summary>
    /// What each preset draws. High: soft shadows (one filtered lookup) in a 1024² map and edge
    /// smoothing; Medium: the same at 512², a quarter of the shadow map's fill; Low: hard shadows
    /// at 512² and no smoothing pass.
    /// </summary>
    public static void Apply(RenderSettings settings, GraphicsQuality quality)
    {
        switch (quality)
        {
            case GraphicsQuality.Low:
                settings.MaxShadows = LightShadows.Hard;
                settings.ShadowMapSize = 512;
                settings.AntiAliasing = AntiAliasing.None;
                break;
            case GraphicsQuality.Medium:
                settings.MaxShadows = LightShadows.Soft;
                settings.ShadowMapSize = 512;
                settings.AntiAliasing = AntiAliasing.Fxaa;
                break;
            default:
                settings.MaxShadows = LightShadows.Soft;
                settings.ShadowMapSize = 1024;
                settings.AntiAliasing = AntiAliasing.Fxaa;
                break;
        }
    }
}
