using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Holds the drawing quality of a world: a fixed preset, or (<see cref="GraphicsQuality.Auto"/>)
/// the best step the machine keeps within the frame budget. The host reports how long each
/// frame's work took (stepping, drawing and showing it, not the wait for the next frame). When
/// more than two frames of the last 120 missed the budget (a stutter a player sees), the governor
/// steps down; after a few seconds with every frame well inside it, it tries the step above,
/// waiting longer each time that step fails again (up to a minute), so a loaded machine is not
/// asked to stutter every few seconds. Auto's steps give up the 3D picture's scale first (the
/// interface stays sharp) and only then the shadow map and its softness. A step down to a
/// lesser preset that did not make the frames cheaper (another program is taking the processor,
/// not the drawing) is undone and not tried again for a minute: the player keeps the look and
/// gets no steadier frame by losing it. Each change is logged once (debug). Allocates nothing per frame.
/// </summary>
public sealed class QualityGovernor : IWorldService<QualityGovernor>
{
    const int Window = 120;             // frames looked at for misses (two seconds at 60)
    const int MissesToStepDown = 2;     // more than this many of them over budget (about 2 %)
    const float RoomFraction = 0.6f;    // a frame "has room" under this share of the budget
    const float SettleSeconds = 2f;     // no change sooner than this after the last
    // More than a third of the frames since a change missing (half a second of them at least) is
    // a step that plainly cannot hold: judged then, not after two seconds of stutter.
    const int QuickFrames = 30;
    const float QuickSettleSeconds = 0.5f;
    const float FirstRetrySeconds = 5f, LongestRetrySeconds = 60f;
    const float HelpedFraction = 0.92f; // a step down helped when frames cost under this share of before

    /// <summary>The 3D picture's scale of the window at each fixed preset.</summary>
    public const float HighScale = 0.7f, MediumScale = 0.6f, LowScale = 0.5f;

    /// <summary>Auto's steps, best first: a preset and the scale it draws the 3D picture at.</summary>
    static readonly (GraphicsQuality Preset, float Scale)[] sAutoSteps =
    [
        (GraphicsQuality.High, HighScale),
        (GraphicsQuality.High, 0.6f),
        (GraphicsQuality.High, 0.5f),
        (GraphicsQuality.Medium, 0.5f),
        (GraphicsQuality.Low, LowScale),
    ];

    readonly World _world;
    GraphicsQuality _mode = GraphicsQuality.High;
    GraphicsQuality _current = GraphicsQuality.High;
    int _step;                          // into sAutoSteps while on Auto
    readonly bool[] _missed = new bool[Window];
    readonly float[] _work = new float[Window];
    int _next, _seen, _misses;
    float _workSum;
    float _roomFor, _sinceChange;
    // How long the step above each one must wait before it is tried again.
    readonly float[] _retryAfter = new float[sAutoSteps.Length];
    // Mean work a frame at the step just left downwards (0: none to compare), and how long no
    // step down may be tried after one that did not help.
    float _meanBefore, _holdDown;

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
            Array.Clear(_retryAfter);
            _meanBefore = _holdDown = 0f;
            if (value == GraphicsQuality.Auto) SwitchStep(0, "Auto");
            else Switch(value, PresetScale(value), "chosen");
        }
    }

    /// <summary>The preset in force now.</summary>
    public GraphicsQuality Current => _current;

    /// <summary>The scale of the window the 3D picture is drawn at now (the interface is always drawn at full size).</summary>
    public float SceneScale => RenderSettings.Of(_world).SceneScale;

    /// <summary>Raised when the preset in force changes (the new one).</summary>
    public event Action<GraphicsQuality>? Changed;

    /// <summary>One frame's work took <paramref name="workSeconds"/> against a budget of <paramref name="budgetSeconds"/> (the host calls it after showing each frame).</summary>
    public void FrameDone(float workSeconds, float budgetSeconds)
    {
        if (!(budgetSeconds > 0f) || !float.IsFinite(workSeconds)) return;
        float spent = workSeconds > budgetSeconds ? workSeconds : budgetSeconds;
        _sinceChange += spent;
        if (_holdDown > 0f) _holdDown -= spent;
        bool miss = workSeconds > budgetSeconds;
        if (_missed[_next]) _misses--;
        _missed[_next] = miss;
        if (miss) _misses++;
        _workSum += workSeconds - _work[_next];
        _work[_next] = workSeconds;
        _next = (_next + 1) % Window;
        if (_seen < Window) _seen++;
        _roomFor = workSeconds < budgetSeconds * RoomFraction ? _roomFor + budgetSeconds : 0f;
        if (_mode != GraphicsQuality.Auto) return;
        bool plainlyMissing = _seen >= QuickFrames && _misses * 3 > _seen && _sinceChange >= QuickSettleSeconds;
        if (_sinceChange < SettleSeconds && !plainlyMissing) return;

        if (plainlyMissing || (_seen == Window && _misses > MissesToStepDown))
        {
            float mean = _workSum / _seen;
            // Only a step that gave up the shadows' look is judged: the scale steps cost little to see.
            bool lookGiven = _step > 0 && sAutoSteps[_step].Preset != sAutoSteps[_step - 1].Preset;
            if (lookGiven && _meanBefore > 0f && mean > _meanBefore * HelpedFraction)
            {
                // The step down bought nothing: back to the look, and no such step for a while.
                _holdDown = LongestRetrySeconds;
                SwitchStep(_step - 1, "a lower step did not help");
            }
            else if (_holdDown <= 0f && _step < sAutoSteps.Length - 1)
            {
                // The step just left waits longer before its next try.
                _retryAfter[_step] = _retryAfter[_step] <= 0f ? FirstRetrySeconds : MathF.Min(_retryAfter[_step] * 2f, LongestRetrySeconds);
                SwitchStep(_step + 1, "frames missed");
                _meanBefore = mean;
            }
        }
        else if (_step > 0 && _roomFor >= MathF.Max(FirstRetrySeconds, _retryAfter[_step - 1]))
        {
            SwitchStep(_step - 1, "room to spare");
        }
    }

    void SwitchStep(int step, string why)
    {
        _step = step;
        Switch(sAutoSteps[step].Preset, sAutoSteps[step].Scale, why);
    }

    void Switch(GraphicsQuality to, float scale, string why)
    {
        _sinceChange = 0f;
        _roomFor = 0f;
        _meanBefore = 0f;
        Array.Clear(_missed);
        Array.Clear(_work);
        _workSum = 0f;
        _misses = _seen = _next = 0;
        var settings = RenderSettings.Of(_world);
        bool presetChanged = to != _current;
        if (!presetChanged && scale == settings.SceneScale) return;
        _current = to;
        Apply(settings, to);
        settings.SceneScale = scale;
        Log.Debug($"Drawing quality {to}, the 3D picture at {scale:0.##} of the window ({why})");
        if (presetChanged) Changed?.Invoke(to);
    }

    static float PresetScale(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => LowScale,
        GraphicsQuality.Medium => MediumScale,
        _ => HighScale,
    };

    /// <summary>
    /// What each preset draws. High: the 3D picture at 0.7 of the window, soft shadows (one
    /// filtered lookup) in a 1024² map, and edge smoothing in the pass that scales it up; Medium:
    /// at 0.6, the same shadows at 512², a quarter of the shadow map's fill; Low: at 0.5, the same
    /// soft shadows at 512² and a plain scaling up.
    /// </summary>
    public static void Apply(RenderSettings settings, GraphicsQuality quality)
    {
        settings.SceneScale = PresetScale(quality);
        switch (quality)
        {
            case GraphicsQuality.Low:
                // Hard shadows saved almost nothing and drew staircases under every character.
                settings.MaxShadows = LightShadows.Soft;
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
