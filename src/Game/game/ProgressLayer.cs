/*
 * Builds one grid of cells in OnCreate and repaints those same cells for each page, so turning
 * pages creates no nodes. Open returns the live view or instantiates the template and adds this
 * component; from then on the buttons lead to ShowPage or Close. What is painted follows from
 * mPage and the current level, which is read from GameManager on each use, with star counts from
 * LevelStars. The cells must exist before ShowPage runs, since it loops over them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Config;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The progress view, opened from the start screen: the levels played so far with their stars,
/// the current level marked, and the levels still to come greyed to the end of the page; twenty
/// levels a page, opening at the current level's page. Closed by its button or Esc.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class ProgressLayer : PopupPanel, IOnePerWorld
{
    public const string TemplatePath = "UI/Prefabs/GameScene/ProgressLayer";
    public const string CellTemplate = "UI/Prefabs/GameScene/ProgressCell";
    public const int Columns = 4, Rows = 5, PerPage = Columns * Rows;
    public const float CellSpacing = 152f;
    public const string TitleKey = "@2706";
    public const string ShowEvent = "UEvent_ProgressShow", CloseEvent = "UEvent_ProgressClose";

    /// <summary>
    /// Must differ from white: StarsShown counts a star as lit when its colour equals Color.White.
    /// </summary>
    static readonly Color sStarOff = new(0.42f, 0.42f, 0.55f, 0.55f);
    static readonly Color sLockedNumber = new(0.62f, 0.66f, 0.78f);

    /// <summary>What a cell shows.</summary>
    public enum CellState { Done, Current, Locked }

    /// <summary>
    /// Index is grid position, row by row from the top; LevelOf and StarsShown depend on that
    /// order.
    /// </summary>
    readonly List<Node> mCellList = new();
    int mPage;
    bool mClosing;

    /// <summary>The page shown, from 0.</summary>
    public int Page => mPage;
    /// <summary>Pages up to the current level's.</summary>
    public int PageCount => (CurrentLevel - 1) / PerPage + 1;
    public IReadOnlyList<Node> Cells => mCellList;

    /// <summary>
    /// Anything below 1 counts as level 1, so there is at least one page and one current cell.
    /// </summary>
    int CurrentLevel => Math.Max(1, GameManager.Of(World).CurrentLevel);

    /// <summary>
    /// The pattern fails on null as well as on a closing view, so both give false.
    /// </summary>
    public static bool IsOpenIn(World world) => world.Single<ProgressLayer>() is { mClosing: false };

    public static ProgressLayer Open(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.World;
        if (world.Single<ProgressLayer>() is { mClosing: false } open) return open;
        var node = KoUtils.Instantiate(world, TemplatePath, parent);
        var view = node.AddComponent<ProgressLayer>();
        view.doPanelClickedAction(true);
        // Reported for a newly made view only; an open one was returned above.
        GameManager.Of(world).UEvent(ShowEvent, new Dictionary<string, object> { ["level"] = view.CurrentLevel });
        return view;
    }

    protected override void OnCreate()
    {
        LabelLocalizer.Localize(Node);
        ccCloseBtn_CustomButton!.onClick += Close;
        ccPrevBtn_CustomButton!.onClick += PreviousPage;
        ccNextBtn_CustomButton!.onClick += NextPage;
        for (int i = 0; i < PerPage; i++)
        {
            var cell = KoUtils.Instantiate(World, CellTemplate, ccCells);
            // Columns are centred on x = 0 (-228, -76, 76, 228) and rows go down by integer
            // division: cell 5 is column 1, row 1, at (-76, -152).
            GameScene.SetLocalPosition(cell, new Vector2((i % Columns - (Columns - 1) / 2f) * CellSpacing, -(i / Columns) * CellSpacing));
            mCellList.Add(cell);
        }
        // Level 20 opens page 0, level 21 page 1.
        ShowPage((CurrentLevel - 1) / PerPage);
    }

    /// <summary>The level a cell of the page shows.</summary>
    public int LevelOf(int cell) => mPage * PerPage + cell + 1;

    public static CellState StateOf(int level, int current) =>
        level < current ? CellState.Done : level == current ? CellState.Current : CellState.Locked;

    public void ShowPage(int page)
    {
        // Clamping lets PreviousPage and NextPage step blindly: past either end, the same page is
        // redrawn.
        mPage = Math.Clamp(page, 0, PageCount - 1);
        int current = CurrentLevel;
        for (int i = 0; i < mCellList.Count; i++)
        {
            var cell = mCellList[i];
            int level = LevelOf(i);
            var state = StateOf(level, current);
            KoUtils.FindGameObjectByName(cell, "Done")?.SetActive(state == CellState.Done);
            KoUtils.FindGameObjectByName(cell, "Current")?.SetActive(state == CellState.Current);
            KoUtils.FindGameObjectByName(cell, "Locked")?.SetActive(state == CellState.Locked);
            KoUtils.FindGameObjectByName(cell, "NowIcon")?.SetActive(state == CellState.Current);
            if (KoUtils.FindGameObjectByName(cell, "Number")?.GetComponent<Text>() is { } number)
            {
                number.Value = level.ToString(CultureInfo.InvariantCulture);
                // Levels to come read quieter than the ones played.
                number.Color = state == CellState.Locked ? sLockedNumber : Color.White;
            }
            var stars = KoUtils.FindGameObjectByName(cell, "Stars");
            int? lit = state == CellState.Done ? LevelStars.Of(World, level) : null;
            stars?.SetActive(state == CellState.Done);
            for (int s = 1; s <= LevelStars.Most; s++)
            {
                // With two lit, S1 and S2 turn white and the rest dim. Both colours are written
                // each time because the cell may still carry another level's stars.
                if (stars != null && KoUtils.FindGameObjectByName(stars, "S" + s.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>() is { } star)
                    star.Color = s <= (lit ?? 0) ? Color.White : sStarOff;
            }
        }
        ccPageLabel_Text!.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", mPage + 1, PageCount);
        ccPrevBtn?.SetActive(mPage > 0);
        ccNextBtn?.SetActive(mPage < PageCount - 1);
    }

    /// <summary>Lit stars of the cell showing <paramref name="level"/> on this page, or null when it shows none.</summary>
    public int? StarsShown(int level)
    {
        // Inverse of LevelOf: on page 1, level 25 is cell 25 - 20 - 1 = 4.
        int i = level - mPage * PerPage - 1;
        if (i < 0 || i >= mCellList.Count) return null;
        var stars = KoUtils.FindGameObjectByName(mCellList[i], "Stars");
        // A hidden row gives null, whereas a finished level with no lit star gives 0.
        if (stars == null || !stars.ActiveSelf) return null;
        int lit = 0;
        for (int s = 1; s <= LevelStars.Most; s++)
            if (KoUtils.FindGameObjectByName(stars, "S" + s.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>() is { } star && star.Color == Color.White) lit++;
        return lit;
    }

    public void PreviousPage() => ShowPage(mPage - 1);
    public void NextPage() => ShowPage(mPage + 1);

    public void Close()
    {
        if (mClosing) return;
        // Set before the event and Hide, so a second call returns early and IsOpenIn is already
        // false.
        mClosing = true;
        GameManager.Of(World).UEvent(CloseEvent, new Dictionary<string, object> { ["page"] = mPage + 1 });
        Hide();
    }

    protected override void OnDestroy() => TweenManager.Of(World).KillTarget(this);

    /// <summary>
    /// ShowPage is not needed here: the texts it writes are invariant digits, the same in any
    /// language.
    /// </summary>
    internal void RefreshTexts() => LabelLocalizer.Localize(Node);
}
