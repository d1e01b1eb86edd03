using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Util;
using Color = Engine.Core.Color;

namespace Game.Effects;

/// <summary>
/// The glowing grid behind the start screen's title: a vector grid held in front of the camera
/// across the title's band of the view, shown and stepped only while the start screen is up.
/// A finger (or the held mouse) ripples it where it drags (the start screen's own pointer
/// handling is not touched: this reads the raw pointer), and a soft pulse now and then keeps it alive.
/// </summary>
public sealed class TitleGrid : Component
{
    public const string HomeLayerName = "HomeLayer";

    public VectorGrid? Grid;
    /// <summary>Viewport height (0 bottom, 1 top) of the band's centre, and the band's share of the view's height.</summary>
    public float BandCenter = 0.68f;
    public float BandHeight = 0.3f;
    /// <summary>How far in front of the camera the grid hangs.</summary>
    public float Distance = 3f;
    public float PointerForce = 0.03f;
    public float PointerRadius = 0.3f;
    public Color PointerTint = new(1f, 0.45f, 0.85f);
    public float PulseInterval = 1.6f;
    public float PulseForce = 0.1f;
    /// <summary>How many cells in from each side the sheet fades out, across and up, so it has no edge of its own.</summary>
    public float EdgeFadeCellsX = 4f;
    public float EdgeFadeCellsY = 3f;

    Node? mHome;
    Camera? mCamera;
    MeshRenderer? mRenderer;
    Vector2 mLastPointer = new(float.NaN, float.NaN);
    bool mFaded;
    float mNextPulse;
    int mPulses;

    public bool Showing { get; private set; }

    protected override void OnStart()
    {
        mCamera = GetComponentInParent<Camera>();
        var root = Node;
        while (root.Parent != null) root = root.Parent;
        mHome = KoUtils.FindGameObjectByNameInAllChildren(root, HomeLayerName);
        mRenderer = Grid?.GetComponent<MeshRenderer>();
        mNextPulse = 0.6f;
        Show(false);
    }

    void Show(bool on)
    {
        if (Showing == on && mRenderer != null && mRenderer.Enabled == on) return;
        Showing = on;
        if (mRenderer != null) mRenderer.Enabled = on;
        // Hidden, it costs nothing: the grid does not step.
        if (Grid != null) Grid.Enabled = on;
    }

    protected override void OnLateUpdate()
    {
        var grid = Grid;
        bool home = mHome != null && !mHome.IsDestroyed && mHome.ActiveInHierarchy;
        Show(home && grid != null && mCamera != null);
        if (!Showing) return;
        Place(grid!, mCamera!);
        if (!mFaded)
        {
            // The points start white: the faded edges are there from the first frame shown.
            SnapToRest(grid!);
            mFaded = true;
        }

        var pointer = World.Input.PointerPosition;
        if (pointer != mLastPointer && float.IsFinite(mLastPointer.X))
        {
            var ray = mCamera!.ScreenPointToRay(pointer);
            var normal = grid!.Transform.Forward;
            float den = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(den) > 1e-4f)
            {
                float t = Vector3.Dot(grid.Transform.Position - ray.Origin, normal) / den;
                if (t > 0f) grid.AddGridForce(ray.Origin + ray.Direction * t, PointerForce, PointerRadius, PointerTint, true);
            }
        }
        mLastPointer = pointer;

        Bleach(grid!);

        float now = World.Time.UnscaledTime;
        if (now >= mNextPulse)
        {
            mNextPulse = now + PulseInterval;
            // Wander across the band: a fixed walk, the same on every run.
            mPulses++;
            var at = new Vector3((Noise.Perlin(mPulses * 0.37f, 1.5f) - 0.5f) * 2.4f, (Noise.Perlin(mPulses * 0.37f, 7.5f) - 0.5f) * 1.2f, 0f);
            grid!.AddGridForce(grid.Transform.TransformPoint(at), PulseForce, 0.45f, Color.White, false);
        }
    }

    /// <summary>
    /// How bright point (<paramref name="x"/>, <paramref name="y"/>) of a <paramref name="w"/> ×
    /// <paramref name="h"/> sheet is at most: 1 inside, falling smoothly to 0 at the sheet's sides
    /// (the grid is drawn additively, so dark is clear).
    /// </summary>
    public float EdgeFade(int x, int y, int w, int h)
    {
        static float Smooth(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
        float fx = EdgeFadeCellsX > 0f ? Smooth(MathF.Min(x, w - 1 - x) / EdgeFadeCellsX) : 1f;
        float fy = EdgeFadeCellsY > 0f ? Smooth(MathF.Min(y, h - 1 - y) / EdgeFadeCellsY) : 1f;
        return fx * fy;
    }

    /// <summary>
    /// A grid's tint stays where a force left it; here it drifts back to the point's resting white
    /// (dimmed toward the sheet's sides) so the title does not stay pink, and no tint is brighter
    /// than the point's fade allows, so a drag never lights the edges up.
    /// </summary>
    void Bleach(VectorGrid grid)
    {
        int w = grid.m_VectorGridPoints.GetLength(0), h = grid.m_VectorGridPoints.GetLength(1);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var p = grid.GetPoint(x, y);
                float f = EdgeFade(x, y, w, h);
                var c = p.m_TargetColor;
                c = new Color(c.R + (f - c.R) * 0.02f, c.G + (f - c.G) * 0.02f, c.B + (f - c.B) * 0.02f, c.A);
                float top = MathF.Max(c.R, MathF.Max(c.G, c.B));
                if (top > f && top > 0f) c = new Color(c.R * f / top, c.G * f / top, c.B * f / top, c.A);
                p.m_TargetColor = c;
            }
        }
    }

    void SnapToRest(VectorGrid grid)
    {
        int w = grid.m_VectorGridPoints.GetLength(0), h = grid.m_VectorGridPoints.GetLength(1);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var p = grid.GetPoint(x, y);
                float f = EdgeFade(x, y, w, h);
                p.m_TargetColor = p.m_Color = new Color(f, f, f, p.m_Color.A);
            }
        }
    }

    /// <summary>Spans the grid across the view's width and the title band's height, facing the camera.</summary>
    void Place(VectorGrid grid, Camera camera)
    {
        var left = camera.ViewportToWorldPoint(new Vector3(0f, BandCenter, Distance));
        var right = camera.ViewportToWorldPoint(new Vector3(1f, BandCenter, Distance));
        var top = camera.ViewportToWorldPoint(new Vector3(0.5f, BandCenter + BandHeight * 0.5f, Distance));
        var bottom = camera.ViewportToWorldPoint(new Vector3(0.5f, BandCenter - BandHeight * 0.5f, Distance));
        float s = grid.m_GridScale;
        float spanX = MathF.Max(1, grid.m_GridWidth - 1) * s, spanY = MathF.Max(1, grid.m_GridHeight - 1) * s;
        var t = grid.Transform;
        t.Rotation = camera.Transform.Rotation;
        t.LocalScale = new Vector3(Vector3.Distance(left, right) / spanX, Vector3.Distance(top, bottom) / spanY, 1f);
        // The points sit half a cell left of and below the node: shift it back to centre the sheet.
        var centre = (left + right) * 0.5f;
        t.Position = centre + t.Right * (s * 0.5f * t.LocalScale.X) + t.Up * (s * 0.5f * t.LocalScale.Y);
    }
}
