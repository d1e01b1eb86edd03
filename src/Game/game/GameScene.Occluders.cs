using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

namespace Game.Game;

// Scenery that stands between the camera and the bomber (a tree crown, a boulder), or right
// beside the camera, is hidden while it does, as 3D action games do, so the bomber never vanishes behind a third of the screen of
// leaves. Only what is drawn changes: the colliders stay, so the play is the same.
public sealed partial class GameScene
{
    /// <summary>How long a hidden prop stays hidden after it stopped blocking the view, unscaled seconds (no flicker at the edge).</summary>
    public const float OccluderShowDelay = 0.3f;
    /// <summary>The view's thickness around the line from the camera to the bomber, world units.</summary>
    public const float ViewRadius = 0.35f;
    /// <summary>Scenery this close to the camera fills the screen even beside the view line, world units.</summary>
    public const float NearCameraDistance = 2.5f;

    sealed class Prop
    {
        public Node Node = null!;
        public Renderer[] Renderers = [];
        public Bounds Box;
        public bool Hidden;
        public float ClearFor;
    }

    readonly List<Prop> mProps = new();

    /// <summary>The scenery hidden now because it blocks the view (names of the map's prop nodes).</summary>
    public IEnumerable<Node> HiddenScenery
    {
        get
        {
            foreach (var p in mProps) if (p.Hidden) yield return p.Node;
        }
    }

    static bool IsSceneryName(string name) =>
        name.StartsWith("Tree", StringComparison.Ordinal) || name.StartsWith("Rock", StringComparison.Ordinal)
        || name.StartsWith("Bush", StringComparison.Ordinal);

    // At a level build: the map's props and their boxes (they never move).
    void CollectProps()
    {
        mProps.Clear();
        var map = mLevel?.Node;
        if (map == null) return;
        for (int i = 0; i < map.ChildCount; i++)
        {
            var node = map.GetChild(i);
            if (!IsSceneryName(node.Name)) continue;
            var renderers = node.GetComponentsInChildren<Renderer>(includeInactive: false).ToArray();
            if (renderers.Length == 0) continue;
            var box = renderers[0].WorldBounds;
            for (int r = 1; r < renderers.Length; r++)
            {
                var b = renderers[r].WorldBounds;
                box = Bounds.FromMinMax(Vector3.Min(box.Min, b.Min), Vector3.Max(box.Max, b.Max));
            }
            mProps.Add(new Prop { Node = node, Renderers = renderers, Box = box });
        }
    }

    // After the camera has moved this frame.
    void UpdateOccluders()
    {
        if (mProps.Count == 0) return;
        var player = LivePlayer;
        var camera = ccMainCameraTransform;
        if (player == null || !player.Node.ActiveInHierarchy) return;
        var eye = camera.Position;
        var target = player.Transform.Position + new Vector3(0f, 1f, 0f);
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < mProps.Count; i++)
        {
            var p = mProps[i];
            if (p.Node.IsDestroyed) continue;
            bool blocks = SegmentHits(Grow(p.Box, ViewRadius), eye, target)
                || Vector3.DistanceSquared(Vector3.Clamp(eye, p.Box.Min, p.Box.Max), eye) < NearCameraDistance * NearCameraDistance;
            if (blocks)
            {
                p.ClearFor = 0f;
                if (!p.Hidden) SetPropShown(p, false);
            }
            else if (p.Hidden)
            {
                p.ClearFor += dt;
                if (p.ClearFor >= OccluderShowDelay) SetPropShown(p, true);
            }
        }
    }

    static void SetPropShown(Prop p, bool shown)
    {
        Log.Debug(shown ? $"Scenery shown again: {p.Node.Name}" : $"Scenery hidden, it blocks the view: {p.Node.Name}");
        p.Hidden = !shown;
        p.ClearFor = 0f;
        foreach (var r in p.Renderers)
            if (!r.IsDestroyed) r.Enabled = shown;
    }

    static Bounds Grow(Bounds b, float by) => new(b.Center, b.Extents + new Vector3(by));

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentHits(Bounds box, Vector3 a, Vector3 b)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        var min = box.Min;
        var max = box.Max;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], v = d[i];
            if (MathF.Abs(v) < 1e-7f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float u0 = (min[i] - o) / v, u1 = (max[i] - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
