using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Json;
using Game.UI;
using Game.Util;

namespace Game.Editor;

// The selection (a click, shift-click, a box), what acts on it (move, delete, copy, paste,
// duplicate, framing), panning by keys and the search.
public sealed partial class EditorScene
{
    public const string SelectionMarkNode = "Selection";
    public const string SelectionBandPath = "UI/Prefabs/EditorScene/SelectionBand";
    /// <summary>How far a paste or a duplicate lands from what it copies, board units.</summary>
    public static readonly Vector2 PasteStep = new(1f, -1f);
    /// <summary>An arrow key pans by this share of the view's height.</summary>
    public const float KeyPanShare = 0.1f;
    /// <summary>Share of the window's height the board shows between the bars, for framing.</summary>
    public const float BoardShare = 0.55f;

    readonly List<Node> mSelection = new();
    bool mBanding, mPanFree, mShiftOnPress;
    Vector2 mBandStart;
    Node? mBand;
    string? mClipboard;
    int mPasteCount;
    int mSearchIndex = -1;
    string mSearchText = "";

    public IReadOnlyList<Node> Selection => mSelection;
    public string? Clipboard => mClipboard;

    bool ShiftHeld => World.Input.IsKeyHeld(Key.LeftShift) || World.Input.IsKeyHeld(Key.RightShift);

    public bool IsSelected(Node n) => mSelection.Contains(n);

    static void Mark(Node n, bool on)
    {
        if (n.IsDestroyed) return;
        n.FindDescendant(SelectionMarkNode)?.SetActive(on);
    }

    public void ClearSelection()
    {
        foreach (var n in mSelection) Mark(n, false);
        mSelection.Clear();
    }

    public void SelectOnly(Node n)
    {
        ClearSelection();
        Select(n);
    }

    public void Select(Node n)
    {
        if (mSelection.Contains(n)) return;
        mSelection.Add(n);
        Mark(n, true);
    }

    public void ToggleSelected(Node n)
    {
        if (mSelection.Remove(n)) Mark(n, false);
        else Select(n);
    }

    public void SelectAll()
    {
        foreach (var n in mEditorEntities) Select(n);
    }

    // ---- the box ----

    void BeginBand(Vector2 screen)
    {
        mBanding = true;
        mBandStart = ToLocal(screen, ccEditorRoot!);
        mBand ??= KoUtils.Instantiate(World, SelectionBandPath, ccArt3D!);
        mBand.SetActive(false);
    }

    /// <summary>Everything the box between the press and the pointer touches joins the selection (Shift keeps what was selected).</summary>
    void UpdateBand(Vector2 screen)
    {
        var p = ToLocal(screen, ccEditorRoot!);
        var min = Vector2.Min(mBandStart, p);
        var max = Vector2.Max(mBandStart, p);
        foreach (var n in mEditorEntities)
        {
            var q = n.Transform.LocalPosition;
            if (q.X >= min.X && q.X <= max.X && q.Y >= min.Y && q.Y <= max.Y) Select(n);
        }
        if (mBand == null) return;
        // The box is drawn in the board's frame: its corners mapped from the editor root.
        var root = ccEditorRoot!.Transform;
        var a = ccArt3D!.Transform.InverseTransformPoint(root.TransformPoint(new Vector3(min, 0f)));
        var b = ccArt3D!.Transform.InverseTransformPoint(root.TransformPoint(new Vector3(max, 0f)));
        mBand.SetActive(true);
        mBand.Transform.LocalPosition = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, -0.2f);
        mBand.Transform.LocalScale = new Vector3(MathF.Max(b.X - a.X, 0.01f), MathF.Max(b.Y - a.Y, 0.01f), 1f);
    }

    void EndBand()
    {
        mBanding = false;
        mBand?.SetActive(false);
        Log.Info($"Selected: {mSelection.Count} entities");
    }

    // ---- acting on the selection ----

    /// <summary>Deletes the selected entities (or, with none selected, the one last clicked) as one undo step.</summary>
    public void DeleteSelection()
    {
        if (mSelection.Count == 0 && mFocusedEntity != null && !mFocusedEntity.IsDestroyed) Select(mFocusedEntity);
        if (mSelection.Count == 0) return;
        foreach (var n in mSelection.ToArray()) DeleteEntity(n);
        mSelection.Clear();
        Commit();
    }

    /// <summary>The selected entities as a document, in board order.</summary>
    string? SelectionDocument()
    {
        if (mSelection.Count == 0) return null;
        var list = JsonValue.NewArray();
        foreach (var n in mEditorEntities)
            if (mSelection.Contains(n)) list.Add(n.GetComponent<ActionEntity>()!.ToJson());
        var doc = JsonValue.NewObject();
        doc["entities"] = list;
        return JsonWriter.Write(doc);
    }

    public void CopySelection()
    {
        var doc = SelectionDocument();
        if (doc == null) return;
        mClipboard = doc;
        mPasteCount = 0;
        Log.Info($"Copied: {mSelection.Count} entities");
    }

    public List<Node> Paste()
    {
        if (mClipboard == null) return new List<Node>();
        mPasteCount++;
        return PasteDocument(mClipboard, PasteStep * mPasteCount);
    }

    /// <summary>A copy of the selection beside it; the clipboard is left as it was.</summary>
    public List<Node> Duplicate()
    {
        var doc = SelectionDocument();
        return doc == null ? new List<Node>() : PasteDocument(doc, PasteStep);
    }

    /// <summary>
    /// Adds copies of a document's entities moved by <paramref name="offset"/>: each gets a new id;
    /// connections among the copies are kept (to the copies), those leading outside them dropped.
    /// The copies become the selection; one undo step.
    /// </summary>
    List<Node> PasteDocument(string text, Vector2 offset)
    {
        if (!CloseParamsLayerBase()) return new List<Node>();
        var items = new List<JsonValue>(JsonValue.Parse(text)["entities"].Items);
        var newIds = new Dictionary<string, string>(StringComparer.Ordinal);
        var ids = EntityIds.Of(World);
        foreach (var e in items) newIds[e["id"].AsString()] = ids.Next(World.Clock.Now);
        var made = new List<Node>(items.Count);
        foreach (var e in items)
        {
            var r = new StoryDocument.EntityReader(e, -1);
            e["id"] = newIds[r.Text("id")];
            e["px"] = StoryDocument.FloatText(r.Float("px") + offset.X);
            e["py"] = StoryDocument.FloatText(r.Float("py") + offset.Y);
            var kept = JsonValue.NewArray();
            foreach (var id in r.Ids())
                if (newIds.TryGetValue(id, out var to)) kept.Add(to);
            e["connectedEntitiesID"] = kept;
            made.Add(AddEntitiesToEditorRoot(e));
        }
        var byId = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var n in made) byId.TryAdd(n.GetComponent<ActionEntity>()!.mEntityID, n);
        foreach (var n in made)
        {
            foreach (var id in n.GetComponent<ActionEntity>()!.mConnectedEntitiesID)
                if (byId.TryGetValue(id, out var to)) AddConnectedLine(n, to);
        }
        ClearSelection();
        foreach (var n in made) Select(n);
        Commit();
        Log.Info($"Pasted: {made.Count} entities");
        return made;
    }

    // ---- the view ----

    /// <summary>Moves the board (the stage and the entities) by a step in the board's frame.</summary>
    public void PanBy(Vector3 step)
    {
        ccMapRootTransform!.LocalPosition += step;
        ccEditorRootTransform!.LocalPosition += step;
    }

    /// <summary>Pans so the board point lies under the middle of the view.</summary>
    public void CentreViewOn(Vector2 boardPoint)
    {
        var r = ccMainCamera_Camera!.PixelRect;
        var middle = ToLocal(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), ccArt3D!);
        var at = ccArt3D!.Transform.InverseTransformPoint(ccEditorRoot!.Transform.TransformPoint(new Vector3(boardPoint, 0f)));
        PanBy(new Vector3(middle.X - at.X, middle.Y - at.Y, 0f));
    }

    /// <summary>Zooms and pans so every node of <paramref name="nodes"/> shows, within the zoom limits.</summary>
    public void FrameNodes(IReadOnlyList<Node> nodes)
    {
        if (nodes.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var n in nodes)
        {
            var p = n.Transform.LocalPosition;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        min -= PlacementCell;
        max += PlacementCell;
        var cam = ccMainCamera_Camera!;
        var r = cam.PixelRect;
        float aspect = r.Height > 0 ? r.Width / r.Height : 1f;
        float half = MathF.Max((max.Y - min.Y) / 2f / BoardShare, (max.X - min.X) / 2f / aspect);
        cam.OrthographicSize = Math.Clamp(half, MinZoom, MaxZoom);
        CentreViewOn((min + max) / 2f);
    }

    public void FrameAll() => FrameNodes(mEditorEntities);

    public void ZoomToSelection() => FrameNodes(mSelection.Count > 0 ? mSelection : mEditorEntities);

    // ---- search ----

    /// <summary>
    /// The next entity whose shown or stored name holds <paramref name="text"/> (any case), or
    /// whose id begins with it: selected and brought to the middle of the view. Searching the same
    /// text again goes on to the next match.
    /// </summary>
    public Node? Search(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return null;
        var matches = new List<Node>();
        foreach (var n in mEditorEntities)
        {
            var ae = n.GetComponent<ActionEntity>()!;
            if (ae.mAniName.Contains(text, StringComparison.OrdinalIgnoreCase)
                || ae.DisplayName.Contains(text, StringComparison.OrdinalIgnoreCase)
                || ae.mEntityID.StartsWith(text, StringComparison.Ordinal))
            {
                matches.Add(n);
            }
        }
        if (matches.Count == 0)
        {
            mSearchIndex = -1;
            ShowStatus(EditorText.Tr(World, EditorText.SearchNone, text));
            return null;
        }
        mSearchIndex = text == mSearchText ? (mSearchIndex + 1) % matches.Count : 0;
        mSearchText = text;
        var found = matches[mSearchIndex];
        SelectOnly(found);
        mFocusedEntity = found;
        var p = found.Transform.LocalPosition;
        CentreViewOn(new Vector2(p.X, p.Y));
        ShowStatus(EditorText.Tr(World, EditorText.SearchFound, found.GetComponent<ActionEntity>()!.DisplayName, mSearchIndex + 1, matches.Count));
        return found;
    }

    void OnSearchEndEdit(string text)
    {
        // Only Enter searches: leaving the field by a click elsewhere does not jump.
        if (World.Input.WasKeyPressed(Key.Enter)) Search(text);
    }

    // ---- keys ----

    void HandleDesignerKeys(Engine.Input.InputState input, bool ctrl)
    {
        if (input.WasKeyPressed(Key.Escape))
        {
            Escape();
        }
        else if (input.WasKeyPressed(Key.F1))
        {
            ToggleHelp();
        }
        else if (ctrl && input.WasKeyPressed(Key.C))
        {
            CopySelection();
        }
        else if (ctrl && input.WasKeyPressed(Key.V))
        {
            Paste();
        }
        else if (ctrl && input.WasKeyPressed(Key.D))
        {
            Duplicate();
        }
        else if (ctrl && input.WasKeyPressed(Key.A))
        {
            SelectAll();
        }
        else if (input.WasKeyPressed(Key.Home))
        {
            FrameAll();
        }
        else if (!ctrl && input.WasKeyPressed(Key.F))
        {
            ZoomToSelection();
        }
        else if (input.WasKeyPressed(Key.Enter) && ccSearchInputField_InputField!.Text.Length > 0)
        {
            Search(ccSearchInputField_InputField.Text);
        }
        else
        {
            float step = ccMainCamera_Camera!.OrthographicSize * 2f * KeyPanShare;
            // An arrow shows more of the board that way: the board moves the other way.
            if (input.WasKeyPressed(Key.Left)) PanBy(new Vector3(step, 0f, 0f));
            else if (input.WasKeyPressed(Key.Right)) PanBy(new Vector3(-step, 0f, 0f));
            else if (input.WasKeyPressed(Key.Up)) PanBy(new Vector3(0f, -step, 0f));
            else if (input.WasKeyPressed(Key.Down)) PanBy(new Vector3(0f, step, 0f));
        }
    }

    /// <summary>Esc closes what is open, innermost first; with nothing open it asks to quit.</summary>
    public void Escape()
    {
        if (ccHelpLayer!.ActiveSelf)
        {
            ccHelpLayer.SetActive(false);
        }
        else if (ccLoadLayer!.ActiveSelf)
        {
            CloseLoadList();
        }
        else if (mParamsLayerBase != null)
        {
            CloseParamsLayerBase();
        }
        else if (ccChecksLayer!.ActiveSelf)
        {
            ccChecksLayer.SetActive(false);
        }
        else if (mSelection.Count > 0)
        {
            ClearSelection();
            mFocusedEntity = null;
        }
        else
        {
            RequestQuit();
        }
    }

    public void ToggleHelp()
    {
        var help = ccHelpLayer!;
        help.SetActive(!help.ActiveSelf);
        if (help.ActiveSelf) LabelLocalizer.Localize(help);
    }
}
