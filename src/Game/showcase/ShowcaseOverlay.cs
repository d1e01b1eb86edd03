/*
 * Draws screen text over the showcase: a panel of loaded lines, the framed render-target picture
 * and a bar of live figures. The text is read once in OnCreate, and the component is registered
 * with the world's RenderWorld only between OnEnable and OnDisable. ShowcaseScene.Build fills the
 * three public fields after adding the component, and DrawOverlay accepts null in each of them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Resources;
using Color = Engine.Core.Color;

namespace Game.Showcase;

/// <summary>Screen text over the showcase: the four languages, the render-target picture's caption and live figures.</summary>
public sealed class ShowcaseOverlay : Component, IOverlayDrawer
{
    public int Order => 0;
    public AudioSource? Source;
    public ParticleSystem? Particles;
    public RenderTexture? Picture;
    string[] _lines = [];

    protected override void OnCreate()
    {
        // A missing asset leaves the single line "Showcase". Carriage returns are stripped so both
        // line-ending styles split alike, and blank lines are dropped, so index 0 is the first
        // line with content and gets the title style.
        _lines = (Assets.Of(World).LoadText("Showcase/Text") ?? "Showcase").Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    protected override void OnEnable() => RenderWorld.Of(World).AddOverlay(this);
    protected override void OnDisable() => RenderWorld.Of(World).RemoveOverlay(this);

    public void DrawOverlay(IOverlayContext ctx)
    {
        var font = Font.Default(Assets.Of(World));
        float w = ctx.Width, h = ctx.Height;
        // Layout sizes are for a 540 × 960 screen and scale by the tighter axis: 1080 × 1920 gives
        // 2, 1920 × 1080 gives 1.125, and 270 × 480 would give 0.5 but is held at 0.6.
        float s = MathF.Max(0.6f, MathF.Min(w / 540f, h / 960f));
        // Y grows upwards here, so the panel hangs from the top edge and each text line lowers y.
        float top = h - 14f * s;
        ctx.DrawRect(new Rect(10 * s, top - 196 * s, w - 20 * s, 190 * s), new Color(0f, 0f, 0f, 0.45f));
        float y = top - 6 * s;
        for (int i = 0; i < Math.Min(_lines.Length, 5); i++)
        {
            float size = (i == 0 ? 30f : 24f) * s;
            ctx.DrawText(font, _lines[i], new Vector2(24 * s, y), size, i == 0 ? new Color(1f, 0.85f, 0.3f) : Color.White);
            y -= font.LineHeight(size) + 4 * s;
        }

        if (Picture != null)
        {
            var r = new Rect(w - 170 * s, 120 * s, 150 * s, 150 * s);
            ctx.DrawRect(new Rect(r.X - 4 * s, r.Y - 4 * s, r.Width + 8 * s, r.Height + 8 * s), Color.White);
            ctx.DrawTexture(Picture, r, new Rect(0, 0, 1, 1), Color.White);
            ctx.DrawText(font, "render target", new Vector2(r.X, r.Y - 8 * s), 16 * s, Color.White);
        }

        var audio = AudioSystem.Of(World);
        string sound = Source == null ? "-" : Source.IsPlaying ? $"playing {Source.Time:0.00} s" : "idle";
        string info = $"{World.Time.FrameCount} frames · particles {Particles?.ParticleCount ?? 0} · audio {(audio.IsAudible ? "device" : "silent")}: {sound}";
        ctx.DrawRect(new Rect(0, 0, w, 34 * s), new Color(0f, 0f, 0f, 0.55f));
        ctx.DrawText(font, info, new Vector2(12 * s, 27 * s), 18 * s, new Color(0.85f, 0.95f, 1f));
    }
}
