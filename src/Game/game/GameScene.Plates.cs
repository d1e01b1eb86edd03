using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.UI;

namespace Game.Game;

// The guards' name plates stay readable and off the interface: a plate that would lie over the
// coin counter or the level title fades out, one over the house (the goal) is dimmed, and of two plates that overlap the one nearer the
// player (the larger) stays and the farther one fades. The fade works on each plate's inner
// group ("Plate"), so the distance fade the game state sets on the label's own group still holds.
public sealed partial class GameScene
{
    /// <summary>Time of a plate's fade in or out, seconds.</summary>
    public const float PlateFadeSeconds = 0.15f;
    public const string PlateNodeName = "Plate";
    /// <summary>Opacity of a plate that lies over the house.</summary>
    public const float PlateOverHouseAlpha = 0.35f;

    struct PlateBox
    {
        public CanvasGroup Group;
        public float Scale;
        public Vector4 Box; // min x, min y, max x, max y in world units on the canvas plane
    }

    // Reused every frame: the plate pass allocates nothing.
    readonly List<PlateBox> mPlateBoxes = new();
    readonly List<bool> mPlateShown = new();
    readonly Vector4[] mHudBoxes = new Vector4[4];
    // The house's box in the world, taken at the level build (it stands still until it bursts).
    Engine.Rendering.Bounds? mHouseBox;
    readonly Vector3[] mCorners = new Vector3[4];

    // After every guard has placed and scaled its label and the camera has moved this frame.
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        MeasureTopCover();
        UpdateOccluders();
        DeclutterNamePlates();
    }

    void DeclutterNamePlates()
    {
        var layer = ccRoleNameLayer;
        if (layer == null || layer.ChildCount == 0) return;
        mPlateBoxes.Clear();
        for (int i = 0; i < layer.ChildCount; i++)
        {
            var label = layer.GetChild(i);
            if (label.IsDestroyed || !label.ActiveInHierarchy || label.ChildCount == 0) continue;
            var inner = label.GetChild(0);
            var group = inner.Name == PlateNodeName ? inner.GetComponent<CanvasGroup>() : null;
            var rect = label.GetComponent<RectTransform>();
            if (group == null || rect == null) continue;
            var box = new PlateBox { Group = group, Scale = label.Transform.LocalScale.X, Box = WorldBox(rect) };
            // Nearest (largest) first, by insertion: a handful of plates.
            int at = mPlateBoxes.Count;
            while (at > 0 && mPlateBoxes[at - 1].Scale < box.Scale) at--;
            mPlateBoxes.Insert(at, box);
        }

        int hud = 0;
        hud = AddHudBox(ccCoinBg, hud);
        hud = AddHudBox(ccLevelLabel, hud);
        hud = AddHudBox(ccLevelDotLayer, hud);
        // The goal: a plate over the house is dimmed, so the house shows through it.
        int interfaceBoxes = hud;
        hud = AddHouseBox(hud);

        float step = World.Time.UnscaledDeltaTime / PlateFadeSeconds;
        mPlateShown.Clear();
        for (int i = 0; i < mPlateBoxes.Count; i++)
        {
            var p = mPlateBoxes[i];
            bool shown = true;
            for (int h = 0; h < interfaceBoxes && shown; h++) shown = !Overlaps(p.Box, mHudBoxes[h]);
            bool overHouse = hud > interfaceBoxes && Overlaps(p.Box, mHudBoxes[interfaceBoxes]);
            // Only plates that stay push farther ones away.
            for (int j = 0; j < i && shown; j++)
                if (mPlateShown[j]) shown = !Overlaps(p.Box, mPlateBoxes[j].Box);
            mPlateShown.Add(shown);
            float target = !shown ? 0f : overHouse ? PlateOverHouseAlpha : 1f;
            float a = p.Group.Alpha;
            p.Group.Alpha = target > a ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
        }
    }

    void CollectHouseBox()
    {
        mHouseBox = null;
        var follow = ccMainCamera_FollowCamera;
        if (follow != null) follow.HouseBounds = null;
        var house = mLevel?.House;
        if (house == null) return;
        foreach (var r in house.GetComponentsInChildren<Engine.Rendering.Renderer>(includeInactive: false))
        {
            var b = r.WorldBounds;
            mHouseBox = mHouseBox is { } h ? Engine.Rendering.Bounds.FromMinMax(Vector3.Min(h.Min, b.Min), Vector3.Max(h.Max, b.Max)) : b;
        }
        if (follow != null) follow.HouseBounds = mHouseBox;
    }

    int AddHouseBox(int count)
    {
        var house = mLevel?.House;
        if (mHouseBox is not { } box || GameManager.Of(World).IsFinish || house == null || house.IsDestroyed) return count;
        var main = ccMainCamera_Camera;
        var canvasCamera = ccCanvasCamera_Camera;
        if (main == null || canvasCamera == null) return count;
        var lo = box.Min;
        var hi = box.Max;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var screen = main.WorldToScreenPoint(corner);
            if (screen.Z <= 0f) return count; // behind the camera: not on screen
            var w = canvasCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
            minX = MathF.Min(minX, w.X);
            minY = MathF.Min(minY, w.Y);
            maxX = MathF.Max(maxX, w.X);
            maxY = MathF.Max(maxY, w.Y);
        }
        mHudBoxes[count] = new Vector4(minX, minY, maxX, maxY);
        return count + 1;
    }

    int AddHudBox(Node? node, int count)
    {
        if (node == null || !node.ActiveInHierarchy) return count;
        var rect = node.GetComponent<RectTransform>();
        if (rect == null) return count;
        mHudBoxes[count] = WorldBox(rect);
        return count + 1;
    }

    Vector4 WorldBox(RectTransform rect)
    {
        rect.GetWorldCorners(mCorners);
        float minX = mCorners[0].X, minY = mCorners[0].Y, maxX = minX, maxY = minY;
        for (int i = 1; i < 4; i++)
        {
            minX = MathF.Min(minX, mCorners[i].X);
            minY = MathF.Min(minY, mCorners[i].Y);
            maxX = MathF.Max(maxX, mCorners[i].X);
            maxY = MathF.Max(maxY, mCorners[i].Y);
        }
        return new Vector4(minX, minY, maxX, maxY);
    }

    static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;
}
