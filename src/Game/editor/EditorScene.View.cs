using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;
using Game.Util;

namespace Game.Editor;

// What the designer's tools add to the view: the hint line, the buttons of the tool bar, the
// minimap, connections between one pair drawn apart, and the work after every change.
public sealed partial class EditorScene
{
    public const string MinimapDotPath = "UI/Prefabs/EditorScene/MinimapDot";
    /// <summary>Space between two connections of the same pair, board units.</summary>
    public const float LineGap = 0.22f;

    static readonly Color s_dotColor = new(1f, 1f, 1f, 0.9f);
    static readonly Color s_selectedDotColor = new(1f, 0.706f, 0f);
    static readonly Color s_problemDotColor = new(0.878f, 0.188f, 0.165f);

    readonly List<Node> mMiniDots = new();
    // The minimap's last mapping: board point = centre + local / scale.
    Vector2 mMiniCentre;
    float mMiniScale = 1f;
    Action<PointerEventData>? mMiniPress;

    void StartDesignerTools()
    {
        ccHintText_Text!.Value = EditorText.Tr(World, EditorText.Hint);
        ccQuitBtn_CustomButton!.onClick += RequestQuit;
        ccClearNameBtn_CustomButton!.onClick += ClearName;
        ccCheckBtn_CustomButton!.onClick += ToggleChecks;
        ccFrameBtn_CustomButton!.onClick += FrameAll;
        ccHelpBtn_CustomButton!.onClick += ToggleHelp;
        ccHelpLayer_CustomButton!.onClick += ToggleHelp;
        ccSearchInputField_InputField!.OnEndEdit += OnSearchEndEdit;
        // A click into the name selects it whole: what is typed replaces it.
        ccLevelNameInputField_InputField!.SelectAllOnFocus = true;
        mMiniPress ??= OnMinimapPress;
        ccMinimap_UGUIEvent!.onPointerDown += mMiniPress;
        ccMinimap_UGUIEvent.onDrag += mMiniPress;
        var view = ccMinimapView_RectTransform!;
        view.AnchorMin = view.AnchorMax = new Vector2(0.5f);
        StartSafety();
    }

    /// <summary>Clears the document name and puts the caret in it.</summary>
    public void ClearName()
    {
        DocumentName = "";
        ccLevelNameInputField_InputField!.ActivateInputField();
    }

    /// <summary>After each change of the board: lines spread, checks, the unsaved mark, the autosave.</summary>
    void AfterChange()
    {
        SpreadLines();
        RunChecks();
        Autosave();
    }

    /// <summary>
    /// Gives connections between the same two entities (either way) offsets side by side, so each
    /// shows as a line of its own; a single connection runs straight between its ends.
    /// </summary>
    public void SpreadLines()
    {
        var order = new Dictionary<Node, int>(mEditorEntities.Count);
        for (int i = 0; i < mEditorEntities.Count; i++) order[mEditorEntities[i]] = i;
        var groups = new Dictionary<(int, int), List<LineEntity>>();
        foreach (var le in Lines())
        {
            if (le.mFirstItem == null || le.mLastItem == null) continue;
            if (!order.TryGetValue(le.mFirstItem, out int a) || !order.TryGetValue(le.mLastItem, out int b)) continue;
            var key = a < b ? (a, b) : (b, a);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<LineEntity>();
            list.Add(le);
        }
        foreach (var (key, list) in groups)
        {
            for (int i = 0; i < list.Count; i++)
            {
                float k = (i - (list.Count - 1) / 2f) * LineGap;
                // The side is taken from the lower entity towards the higher: a line the other way round turns it.
                bool forward = order[list[i].mFirstItem!] == key.Item1;
                list[i].mOffset = forward ? k : -k;
                var p = list[i].mFirstItem!.Transform.LocalPosition;
                var q = list[i].mLastItem!.Transform.LocalPosition;
                list[i].UpdateLinePositionAndRotation(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y));
            }
        }
        RouteLines();
    }

    /// <summary>Each frame: the minimap and the window's title. Nothing here allocates while the board is still.</summary>
    void UpdateDesignerView()
    {
        RouteLinesIfMoved();
        UpdateTitle();
        UpdateMinimap();
    }

    void UpdateMinimap()
    {
        var cam = ccMainCamera_Camera!;
        var r = cam.PixelRect;
        var root = ccEditorRoot!;
        var viewMin = ToLocal(new Vector2(r.X, r.Y), root);
        var viewMax = ToLocal(new Vector2(r.X + r.Width, r.Y + r.Height), root);
        var min = Vector2.Min(viewMin, viewMax);
        var max = Vector2.Max(viewMin, viewMax);
        var viewLo = min;
        var viewHi = max;
        for (int i = 0; i < mEditorEntities.Count; i++)
        {
            var p = mEditorEntities[i].Transform.LocalPosition;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var area = ccMinimapDots_RectTransform!.Rect;
        var size = Vector2.Max(max - min, new Vector2(0.01f));
        mMiniScale = MathF.Min(area.Width / size.X, area.Height / size.Y);
        mMiniCentre = (min + max) / 2f;

        while (mMiniDots.Count < mEditorEntities.Count) mMiniDots.Add(KoUtils.Instantiate(World, MinimapDotPath, ccMinimapDots!));
        for (int i = 0; i < mMiniDots.Count; i++)
        {
            var dot = mMiniDots[i];
            bool used = i < mEditorEntities.Count;
            if (dot.ActiveSelf != used) dot.SetActive(used);
            if (!used) continue;
            var n = mEditorEntities[i];
            var p = n.Transform.LocalPosition;
            dot.GetComponent<RectTransform>()!.AnchoredPosition = (new Vector2(p.X, p.Y) - mMiniCentre) * mMiniScale;
            var image = dot.GetComponent<Image>()!;
            var color = mSelection.Contains(n) ? s_selectedDotColor : HasProblem(n) ? s_problemDotColor : s_dotColor;
            if (image.Color != color) image.Color = color;
        }
        var view = ccMinimapView_RectTransform!;
        view.AnchoredPosition = ((viewLo + viewHi) / 2f - mMiniCentre) * mMiniScale;
        view.SizeDelta = (viewHi - viewLo) * mMiniScale;
    }

    /// <summary>The board point a screen position on the minimap stands for.</summary>
    public Vector2 MinimapToBoard(Vector2 screen)
    {
        var canvas = ccCanvas_Canvas!;
        var local = ccMinimapDots!.Transform.InverseTransformPoint(canvas.ScreenToCanvasPlane(screen));
        return mMiniCentre + new Vector2(local.X, local.Y) / mMiniScale;
    }

    void OnMinimapPress(PointerEventData ped) => CentreViewOn(MinimapToBoard(ped.Position));

    public IReadOnlyList<Node> MinimapDots => mMiniDots;
}
