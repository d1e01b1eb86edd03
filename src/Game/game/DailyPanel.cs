using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Engagement;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The daily reward: a loop of seven days, the days taken ticked and today's marked. Collect pays
/// today's coins, counts the day and makes the next reward due from the coming midnight; closing
/// leaves the reward due (the panel comes back after the next midnight). A missed day loses
/// nothing: the loop goes on where it stood.
/// </summary>
public sealed class DailyPanel : EngagementPanel
{
    public const string DayTemplate = "UI/Prefabs/GameScene/DailyDay";
    public const string TitleKey = "@7501", MessageKey = "@7502", DayKey = "@7503", CollectKey = "@7504";
    public const int DaysInLoop = 7;
    /// <summary>Coins of the days of a loop.</summary>
    public static readonly int[] Rewards = [50, 80, 100, 150, 200, 250, 400];
    const float CellSpacing = 140f;

    readonly List<Node> mCells = new();

    public override string EventName => "UEvent_DailyReward";

    /// <summary>Day of the loop offered now, 0 for the first.</summary>
    public static int TodayIndex(World world) => Math.Max(0, DailyHelper.GetDailyCount(world)) % DaysInLoop;

    /// <summary>Coins offered now.</summary>
    public static int TodayReward(World world) => Rewards[TodayIndex(world)];

    /// <summary>Whether the panel is due at this start: the reward is due and the panel was not shown today.</summary>
    public static bool IsDue(World world) => DailyHelper.GetCanDailyToday(world) && !DailyHelper.GetTodayIsPoped(world);

    public IReadOnlyList<Node> Cells => mCells;

    protected override void OnCreate()
    {
        base.OnCreate();
        DailyHelper.SetTodayIsPoped(World, true);
        DailyHelper.SetIsFirstOpened(World);
    }

    public override void Fill()
    {
        TitleText!.Value = Str(TitleKey);
        MessageText!.Value = Str(MessageKey);
        OkLabel!.Value = Str(CollectKey);
        foreach (var c in mCells) World.Destroy(c);
        mCells.Clear();
        int today = TodayIndex(World);
        for (int i = 0; i < DaysInLoop; i++)
        {
            var cell = KoUtils.Instantiate(World, DayTemplate, Content);
            // Four on the first row, three centred below.
            int row = i < 4 ? 0 : 1;
            int inRow = row == 0 ? 4 : 3;
            int col = row == 0 ? i : i - 4;
            float x = (col - (inRow - 1) / 2f) * CellSpacing;
            GameScene.SetLocalPosition(cell, new Vector2(x, row == 0 ? 75f : -80f));
            Set(cell, "Day", StrFormat(DayKey, i + 1));
            Set(cell, "Amount", Number(Rewards[i]));
            KoUtils.FindGameObjectByName(cell, "Check")?.SetActive(i < today);
            if (i == today)
            {
                // Today's cell in the reward colour of the buttons, a little larger.
                if (cell.GetComponent<Image>() is { } bg && UGUIAtlas.GetSprite(World, AtlasType.Game, "btn_orange") is { } orange) bg.Sprite = orange;
                cell.Transform.LocalScale = new Vector3(1.1f);
            }
            mCells.Add(cell);
        }
    }

    static void Set(Node cell, string name, string text)
    {
        if (KoUtils.FindGameObjectByName(cell, name)?.GetComponent<Text>() is { } t) t.Value = text;
    }

    protected override void AddReportEntries(Dictionary<string, object> args)
    {
        args["day"] = TodayIndex(World) + 1;
        args["loop"] = DailyHelper.GetDailyLoop(World);
    }

    protected override void OnOk()
    {
        if (IsClosing) return;
        int coins = TodayReward(World);
        Finish("take", coins);
        // Counted, stamped and paid in one frame and written at once by the payment.
        DailyHelper.AddDailyCount(World);
        if (DailyHelper.GetDailyCount(World) % DaysInLoop == 0) DailyHelper.AddDailyLoops(World);
        DailyHelper.SetNewCanDailyTime(World, false);
        PayCoins(coins);
    }
}
