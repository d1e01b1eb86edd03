using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Game.Config;
using Game.Engagement;

namespace Game.Game;

// Level progress: the fake index into the level list, loops, mini-levels and their count, the
// end-of-attempt entry points, and the guard name pool.
public sealed partial class GameManager
{
    public const int NamePoolSize = 20;
    const string FirstLevelKey = "Level001";

    // Recoveries already reported, so a level that keeps needing one is logged once.
    readonly HashSet<string> mReportedRecoveries = new(StringComparer.Ordinal);

    public int GetLevelIndex() => mPrefs.GetInt(LevelIndexKey, 1);
    public int GetMiniLevel() => mPrefs.GetInt(MiniLevelKey, 1);

    /// <summary>"MaxLevel" of the global table, truncated toward zero; 0 (no cycling) when the table lacks it.</summary>
    int MaxLevel() => (int)(GlobalTemplate.Tem(mWorld, "MaxLevel")?.value ?? 0f);

    /// <summary>The level-list index for <see cref="CurrentLevel"/>: past "MaxLevel" the content cycles from 1.</summary>
    public int GetFakeLevelIndex()
    {
        int max = MaxLevel();
        int level = CurrentLevel;
        // A "MaxLevel" of 0 (or less) means the table never cycles.
        if (max <= 0 || level <= max) return level;
        int r = level % max;
        return r == 0 ? max : r;
    }

    /// <summary>The 1-based pass through the level list.</summary>
    public int GetLoopCount()
    {
        int max = MaxLevel();
        if (max <= 0) return 1;
        return (CurrentLevel - 1) / max + 1;
    }

    public static string LevelKey(int fakeIndex) => string.Format(CultureInfo.InvariantCulture, "Level{0:D3}", fakeIndex);

    /// <summary>
    /// Mini-levels of the current level, looked up in the level list as
    /// <see cref="GetCurrentLevelTemplate"/> resolves it (the first level's count when the list
    /// cannot play the current one; 0 when it can play none). Read by the level bar and by
    /// <see cref="NextLevel"/>, so it is always the count of the level being advanced from.
    /// </summary>
    public int TotalMiniLevel => PlayedLevel(out _, out _)?.MiniLevelsList.Count ?? 0;

    /// <summary>
    /// The level-list entry <see cref="CurrentLevel"/> plays under the key <paramref name="key"/>:
    /// its own, or the first level's when the list lacks it or gives it no layout, or, when the
    /// first level cannot be played either (a key spelt otherwise, such as one starting with a
    /// line break), the first entry of the list that can (<paramref name="unplayable"/> is then
    /// the entry it lacked, or null); null when no entry of the list can be played.
    /// </summary>
    LevelsTemplate? PlayedLevel(out string key, out LevelsTemplate? unplayable)
    {
        key = LevelKey(GetFakeLevelIndex());
        var level = LevelsTemplate.Tem(mWorld, key);
        unplayable = null;
        if (Playable(level)) return level;
        unplayable = level;
        var first = LevelsTemplate.Tem(mWorld, FirstLevelKey);
        if (Playable(first))
        {
            key = FirstLevelKey;
            return first;
        }
        // In table order, so the stand-in is the same at every load.
        foreach (var entry in LevelsTemplate.Lis(mWorld))
        {
            if (!Playable(entry)) continue;
            key = entry.key;
            return entry;
        }
        return null;
    }

    /// <summary>
    /// The layout of the current mini-level. When the tables changed under the saved progress (a
    /// fake index naming a level the list lacks, or a saved mini-level beyond its level's count),
    /// the first level's content or the level's first mini-level is played instead, the recovery
    /// is logged once as a warning, and the corrected mini-level is saved. The visible level
    /// number is never taken back, except a saved level below 1, which restarts at level 1.
    /// </summary>
    public LevelInfoTemplate? GetCurrentLevelTemplate()
    {
        // No play ever saves a level below 1: such a save is damaged, and the level bar must not
        // show "Level -5" over level 1's content. It restarts at level 1, saved.
        if (CurrentLevel < 1)
        {
            WarnOnce($"level:{CurrentLevel}", $"Saved level {CurrentLevel} is not a level; playing level 1 from mini-level 1.");
            CurrentLevel = 1;
            mPrefs.SetInt(LevelIndexKey, 1);
            SaveMiniLevelOne();
        }
        var wanted = LevelKey(GetFakeLevelIndex());
        var level = PlayedLevel(out var key, out var unplayable);
        if (level == null)
        {
            // Nothing to stand in: said as an error (the scene also tells the player).
            if (mReportedRecoveries.Add("no-levels"))
                Log.Error($"The level list has no entry that names a layout (neither \"{wanted}\" nor any other); no level can be built.");
            return null;
        }
        // The first time in a run this level needs the stand-in it starts at mini-level 1;
        // later loads keep the mini-level the player has advanced to within the stand-in.
        if (key != wanted && WarnOnce($"level:{CurrentLevel}",
            $"Level {CurrentLevel} needs \"{wanted}\", which the level list {(unplayable == null ? "lacks" : unplayable.MiniLevelsList.Count == 0 ? "leaves empty" : "gives no layout")}; playing \"{Printable(key)}\" from mini-level 1."))
        {
            SaveMiniLevelOne();
        }

        int total = level.MiniLevelsList.Count;
        if (MiniLevel < 1 || MiniLevel > total)
        {
            WarnOnce($"mini:{key}:{MiniLevel}",
                $"Saved mini-level {MiniLevel} is beyond the {total} mini-levels of \"{Printable(key)}\"; playing it from mini-level 1.");
            SaveMiniLevelOne();
        }
        var layout = level.MiniLevelsList[MiniLevel - 1];
        if (layout == null)
        {
            // A slot naming no layout (reported as a data error when the table was read) is played
            // with the level's first layout; the player's mini-level number moves on as usual.
            int stand = FirstLayoutSlot(level);
            layout = level.MiniLevelsList[stand];
            WarnOnce($"slot:{key}:{MiniLevel}",
                $"Mini-level {MiniLevel} of \"{Printable(key)}\" names no layout; playing the layout of mini-level {stand + 1} in its place.");
        }
        return layout;
    }

    // A key as a log line can show it: line breaks and other controls as escapes.
    static string Printable(string key)
    {
        var b = new System.Text.StringBuilder(key.Length);
        foreach (char c in key)
        {
            if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    static bool Playable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] LevelsTemplate? level) => level != null && FirstLayoutSlot(level) >= 0;

    static int FirstLayoutSlot(LevelsTemplate level)
    {
        var list = level.MiniLevelsList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) return i;
        return -1;
    }

    bool WarnOnce(string what, string message)
    {
        if (!mReportedRecoveries.Add(what)) return false;
        Log.Warning(message);
        return true;
    }

    void SaveMiniLevelOne()
    {
        MiniLevel = 1;
        mPrefs.SetInt(MiniLevelKey, 1);
    }

    /// <summary>Advances to the next mini-level, or to the next level after the last one, and saves.</summary>
    public void NextLevel()
    {
        MiniLevel += 1;
        // Looked up before the level number moves: the count of the level being advanced from.
        if (TotalMiniLevel >= MiniLevel)
        {
            mPrefs.SetInt(MiniLevelKey, MiniLevel);
            return;
        }
        CurrentLevel += 1;
        MiniLevel = 1;
        mPrefs.SetInt(LevelIndexKey, CurrentLevel);
        mPrefs.SetInt(MiniLevelKey, 1);
        RefreshGameRankBoard_Level();
    }

    /// <summary>The player died: once per attempt, the scene shows the die panel after <paramref name="delay"/> seconds.</summary>
    public void GameDie(float delay)
    {
        if (IsDie) return;
        IsDie = true;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "The player is lost; the die panel follows in {0:0.##} s", delay));
        mGameScene?.GameDie(delay);
    }

    /// <summary>
    /// The mini-level is won: once per attempt. The events go out before the progress advances,
    /// so they report the mini-level just finished; the finish panel then sees the new progress.
    /// </summary>
    public void GameFinish()
    {
        if (IsFinish) return;
        IsFinish = true;
        mGameScene?.SendLevelEndEvent(true);
        mGameScene?.SendPlayedLevelCountEvent();
        LevelStars.Record(mWorld, CurrentLevel, MiniLevel, GameScene.StarsForAttempt(mGameScene?.AttemptCount ?? 1));
        NextLevel();
        ResetNameList();
        mGameScene?.GameFinish();
    }

    /// <summary>The die panel's skip: always advances, like a win, with a skip event instead.</summary>
    public void GameSkip()
    {
        mGameScene?.SendLevelSkipEvent();
        mGameScene?.SendPlayedLevelCountEvent();
        LevelStars.Record(mWorld, CurrentLevel, MiniLevel, 0);
        NextLevel();
        ResetNameList();
        mGameScene?.GameSkip();
    }

    /// <summary>Advances once per attempt without events or a scene change.</summary>
    public void ShowTransfer()
    {
        if (IsFinish) return;
        IsFinish = true;
        NextLevel();
    }

    public void ResetGameData()
    {
        IsDie = false;
        IsFinish = false;
        mRebornCount = 0;
    }

    // ---- name pool ----

    /// <summary>Refills the pool with 1 to 20 and shuffles it.</summary>
    public void ResetNameList()
    {
        mNameListIndex = 0;
        mNameList.Clear();
        for (int i = 1; i <= NamePoolSize; i++) mNameList.Add(i);
        mNameList = DwHelper.RandomSort(mNameList);
    }

    /// <summary>The next number of the pool; numbers repeat, in the same order, only after all were handed out.</summary>
    public int GetNameIndex()
    {
        // A pool never filled (no scene has reset it yet) is filled here rather than failing.
        if (mNameList.Count == 0) ResetNameList();
        if (mNameListIndex >= mNameList.Count) mNameListIndex = 0;
        return mNameList[mNameListIndex++];
    }
}
