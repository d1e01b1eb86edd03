/*
 * Checks that player preferences survive saves, restarts, crashes, damaged files and a full disk.
 * A test changes Store, saves it or lets time pass, may then alter the files on disk, and calls
 * Restart to see what the next run would read. The store reads its file when first asked for in a
 * world, so tests that plant a file do so before touching Store. Errors logged meanwhile collect
 * in _errors, which lets a test demand one report, or none.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly DataFolder _data = new();
    readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the same delegate from the shared Log.Written.
    /// </summary>
    readonly Action<LogLevel, string> _onLog;
    HeadlessHost _host;

    public PreferenceStoreTests()
    {
        _host = new HeadlessHost(_data.NewRun());
        _onLog = (l, m) => { if (l == LogLevel.Error) _errors.Add(m); };
        Log.Written += _onLog;
    }

    public void Dispose()
    {
        Log.Written -= _onLog;
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Looked up through _host each time, so after Restart it means the new run's store. A store
    /// held in a local variable from before belongs to the disposed world.
    /// </summary>
    PreferenceStore Store => PreferenceStore.For(_host.World);

    /// <summary>A new run of the game: a fresh world reading the same data folder.</summary>
    PreferenceStore Restart()
    {
        // Ends the old world without quitting it. Changes that weren't saved are lost here, which
        // the crash tests depend on.
        _host.Dispose();
        _host = new HeadlessHost(_data.NewRun());
        return Store;
    }

    string PrefsFile => _data.File(PreferenceStore.FileName);

    [Fact]
    public void Values_keep_their_kind_across_a_save_and_a_restart_and_reads_never_convert()
    {
        Store.SetInt("Level", 3);
        Store.SetFloat("Volume", 0.1f);
        Store.SetString("Name", "炸弹人 \"B\"");
        Store.SetInt("Gone", 1);
        // Removed before the save, so the key must not reach the file at all.
        Store.DeleteKey("Gone");
        Assert.True(Store.Save());

        var s = Restart();

        Assert.Equal(3, s.GetInt("Level"));
        // Compared without tolerance: the float must come back from its text as exactly the same
        // value.
        Assert.Equal(0.1f, s.GetFloat("Volume"));
        Assert.Equal("炸弹人 \"B\"", s.GetString("Name"));
        Assert.False(s.HasKey("Gone"));
        // No conversion between kinds: the default comes back.
        Assert.Equal(1.5f, s.GetFloat("Level", 1.5f));
        // Even a number asked for as the other kind of number gives the default: "Volume" is a
        // float and reads as 7 through GetInt.
        Assert.Equal(7, s.GetInt("Volume", 7));
        Assert.Equal("d", s.GetString("Level", "d"));
        Assert.Equal(-1, s.GetInt("Name", -1));
        // Keys come back in the order they were first set, and the deleted one leaves no gap.
        Assert.Equal(["Level", "Volume", "Name"], s.Keys);
    }

    [Fact]
    public void Quitting_saves_and_a_missing_file_is_a_fresh_install()
    {
        Assert.False(Store.HasKey("Coins"));
        Assert.Equal(5, Store.GetInt("Coins", 5));
        // Asking for values creates no file; only a change does.
        Assert.False(File.Exists(PrefsFile));

        Store.SetInt("Coins", 100);
        // No Save is called: quitting alone has to write the change.
        _host.World.Quit();

        Assert.True(File.Exists(PrefsFile));
        Assert.Equal(100, Restart().GetInt("Coins"));
    }

    [Fact]
    public void A_change_writes_itself_a_second_later_so_a_killed_run_keeps_it()
    {
        Store.SetInt("Coins", 100);
        _host.StepSeconds(0.5f);
        // Set half a second after the first change. At 1.1 s the file must hold both, though only
        // 0.6 s have passed since this one, so a later change doesn't push the write back.
        Store.SetInt("MiniLevel", 2); // shares the pending write
        Assert.False(File.Exists(PrefsFile));

        _host.StepSeconds(0.6f);

        Assert.False(Store.HasUnsavedChanges);
        // Read as the next run would after a kill (no quit, no save of its own).
        var text = File.ReadAllText(PrefsFile);
        Assert.Contains("\"Coins\":100", text.Replace(" ", ""));
        Assert.Contains("\"MiniLevel\":2", text.Replace(" ", ""));
        var written = File.GetLastWriteTimeUtc(PrefsFile);
        _host.StepSeconds(2f);
        // The file time is compared over two more seconds, longer than the delay, so a store that
        // wrote on a timer without changes would be caught.
        Assert.Equal(written, File.GetLastWriteTimeUtc(PrefsFile)); // nothing changed, nothing written
    }

    [Fact]
    public void Delete_all_clears_the_store_for_the_next_run_too()
    {
        Store.SetInt("A", 1);
        Store.SetString("B", "b");
        Store.Save();

        Store.DeleteAll();
        Store.Save();

        var s = Restart();
        Assert.False(s.HasKey("A"));
        Assert.False(s.HasKey("B"));
    }

    /// <summary>
    /// A type of its own, so the test can't mistake a real failure of the save for the one it
    /// causes.
    /// </summary>
    sealed class SimulatedCrash : Exception;

    [Fact]
    public void A_crash_in_the_middle_of_a_save_leaves_the_previous_file()
    {
        Store.SetInt("Level", 4);
        Store.Save();

        Store.SetInt("Level", 5);
        Store.SetString("New", "x");
        // Runs once the temporary file is written but before it takes the real file's place.
        // Throwing here leaves the disk as a process killed at that moment would.
        Store.BeforeCommit = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => Store.Save());
        Assert.True(File.Exists(PrefsFile + ".tmp")); // the half-done save is still lying there

        var s = Restart();
        // Level 4 shows that the old file was untouched and that the half-done save was not taken
        // up. The next run also clears the leftover away without logging an error.
        Assert.Equal(4, s.GetInt("Level"));
        Assert.False(s.HasKey("New"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_torn_temporary_file_from_a_crash_is_ignored()
    {
        Store.SetInt("Level", 4);
        Store.Save();
        // Cut off in the middle of a key, and with a different Level, so reading it by mistake
        // would show as 5.
        File.WriteAllText(PrefsFile + ".tmp", "{\"Level\":5,\"Ne");

        var s = Restart();

        Assert.Equal(4, s.GetInt("Level"));
        s.SetInt("Level", 6);
        // The leftover must not block the next save, which uses the same temporary name.
        Assert.True(s.Save());
        Assert.Equal(6, Restart().GetInt("Level"));
    }

    /// <summary>
    /// None of these holds a complete member, so there is nothing to rescue and the store starts
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Level\"")]
    public void A_corrupt_file_is_kept_aside_and_logged_and_the_game_starts_fresh(string content)
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(PrefsFile, content);

        Assert.False(Store.HasKey("Level"));

        var aside = Directory.GetFiles(_data.Path, "prefs.corrupt-*.json");
        Assert.Single(aside);
        // The copy set aside must be identical to the damaged file, and the log must name both, so
        // that the data can be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsFile, error);
        Assert.Contains(Path.GetFileName(aside[0]), error);

        Store.SetInt("Level", 1);
        Assert.True(Store.Save());
        Assert.Equal(1, Restart().GetInt("Level"));
    }

    [Fact]
    public void Keys_of_another_kind_read_as_the_default_and_stay_stored_until_the_game_sets_them()
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(PrefsFile,
            "{\"LevelIndex\":9999999999,\"Coins\":\"5\",\"Time\":1e39,\"Flag\":true,\"Obj\":{\"x\":[1]},\"Gone\":null,\"MiniLevel\":2}");

        // 9999999999 is above int.MaxValue (2147483647) and 1e39 above the largest float (about
        // 3.4e38). Both read as the default and are neither clipped nor turned into infinity.
        Assert.Equal(1, Store.GetInt("LevelIndex", 1));
        Assert.Equal(0, Store.GetInt("Coins"));
        Assert.Equal(7f, Store.GetFloat("Time", 7f));
        Assert.Equal(2, Store.GetInt("MiniLevel"));
        // Forces a save of the whole store, so the entries the game can't read have to pass
        // through it unchanged.
        Store.SetInt("MiniLevel", 3);
        Assert.True(Store.Save());

        var saved = Engine.Json.JsonValue.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(Engine.Json.JsonKind.Long, saved["LevelIndex"].Kind);
        Assert.Equal("5", saved["Coins"].AsString());
        Assert.Equal(1e39, saved["Time"].AsDouble());
        Assert.Equal(Engine.Json.JsonKind.Boolean, saved["Flag"].Kind);
        Assert.Equal(Engine.Json.JsonKind.Object, saved["Obj"].Kind);
        Assert.Equal(3, saved["MiniLevel"].AsInt());
        // Values of an unexpected kind are valid JSON, so the file is not treated as damaged.
        Assert.Empty(Directory.GetFiles(_data.Path, "prefs.corrupt-*.json"));
        Assert.Empty(_errors);

        // The game's own write replaces the odd value.
        Store.SetInt("LevelIndex", 4);
        Assert.Equal(4, Store.GetInt("LevelIndex"));
    }

    static readonly byte[] NotUtf8 = [0xC3, 0x28, 0xFF];

    /// <summary>
    /// Each row gives a label for failure messages, the file's bytes, the keys that must survive
    /// and the texts the error must contain. The torn row expects no text, since its last key was
    /// cut before its name was complete. Column 12 in the second row counts from 1 to the opening
    /// quote of "Name", after the 11 characters of {"Level":4, before it.
    /// </summary>
    public static TheoryData<string, byte[], string[], string[]> DamagedFiles() => new()
    {
        // A torn end: what came before it is kept.
        { "torn", "{\"Level\":4,\"Coins\":120,\"Na"u8.ToArray(), ["Level", "Coins"], [] },
        // Bytes that are not UTF-8 in one value: only that key goes, named with its place.
        { "not UTF-8", [.. "{\"Level\":4,\"Name\":\""u8, .. NotUtf8, .. "\",\"Coins\":120}"u8], ["Level", "Coins"], ["'Name' (line 1, column 12)"] },
        // A lone surrogate escape cannot become a string.
        { "lone surrogate", "{\"Name\":\"\\ud800\",\"Level\":4}"u8.ToArray(), ["Level"], ["'Name'"] },
        // Garbage in the middle: reading picks up at the next member.
        { "garbage", "{\"Level\":4,\"Coins\":12#0,\"MiniLevel\":2}"u8.ToArray(), ["Level", "MiniLevel"], ["'Coins'"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_read_key_by_key_keeping_every_readable_key(string what, byte[] content, string[] kept, string[] lost)
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllBytes(PrefsFile, content);

        foreach (var key in kept) Assert.True(Store.HasKey(key), $"{what}: {key} kept");
        // With each kept key present and the count equal, nothing half-read can have slipped in.
        Assert.Equal(kept.Length, Store.Keys.Count());
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsFile, error);
        foreach (var key in lost) Assert.Contains(key, error);
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_data.Path, "prefs.corrupt-*.json"))));

        // The mended store reaches the disk by itself and reads whole next time.
        _host.StepSeconds(1.5f);
        // No Save was called before this restart; the rescue itself counts as a change and is
        // written after the usual delay. The error count stays at one because the rewritten file
        // is whole.
        var s = Restart();
        foreach (var key in kept) Assert.True(s.HasKey(key), $"{what}: {key} after a restart");
        Assert.Single(_errors);
    }

    [Fact]
    public void A_key_written_twice_by_hand_is_damage_named_in_the_log_and_keeps_its_last_value()
    {
        // As KoPlayerPrefs refuses it: neither store drops one of the two values without a word.
        const string content = "{\"Level\":4,\"Coins\":120,\n \"Level\":5}";
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(PrefsFile, content);

        Assert.Equal(5, Store.GetInt("Level"));
        // Level keeps the place of its first appearance but takes the value of its second.
        Assert.Equal(["Level", "Coins"], Store.Keys);
        var error = Assert.Single(_errors);
        Assert.Contains("\"Level\" appears twice in one object. (line 2, column 2)", error);
        Assert.Contains("written more than once (the last value kept): 'Level'", error);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_data.Path, "prefs.corrupt-*.json"))));
    }

    [Fact]
    public void Each_save_keeps_the_last_good_file_as_a_backup_which_fills_in_what_a_damaged_file_lost()
    {
        Store.SetInt("Level", 3);
        Store.SetInt("Coins", 50);
        Assert.True(Store.Save());
        // The second save turns the file with Level 3 into the backup, while the main file holds
        // 4. The differing values show later which of the two a key was read from.
        Store.SetInt("Level", 4);
        Assert.True(Store.Save());
        var backup = Store.BackupPath;
        Assert.Contains("\"Level\":3", File.ReadAllText(backup).Replace(" ", ""));

        // Torn after the first key: "Level" still reads from the file itself, "Coins" from the backup.
        File.WriteAllText(PrefsFile, "{\"Level\":4,\"Coi");
        var s = Restart();
        Assert.Equal(4, s.GetInt("Level"));
        // Coins was never changed after the first save, so the backup's 50 is also its latest
        // value.
        Assert.Equal(50, s.GetInt("Coins"));
        Assert.Contains(backup, Assert.Single(_errors));

        // Garbage throughout: everything from the backup.
        _errors.Clear();
        File.WriteAllText(PrefsFile, "\0\0\0 garbage");
        s = Restart();
        // Back to 3, as the backup has it: no save ran since the torn file was read, so the backup
        // still dates from the second save.
        Assert.Equal(3, s.GetInt("Level"));
        Assert.Equal(50, s.GetInt("Coins"));
        Assert.Single(_errors);

        // Gone altogether: the backup is read, with a warning.
        File.Delete(PrefsFile);
        Assert.Equal(3, Restart().GetInt("Level"));
    }

    [Fact]
    public void Bad_values_are_refused_and_leave_the_store_as_it_was()
    {
        Store.SetFloat("F", 2f);
        // The earlier 2 must still be there after the throw, so the check comes before the store
        // is changed. A null string has the more exact exception type.
        Assert.Throws<ArgumentException>(() => Store.SetFloat("F", float.NaN));
        Assert.Throws<ArgumentNullException>(() => Store.SetString("S", null!));
        Assert.Equal(2f, Store.GetFloat("F"));
        Assert.False(Store.HasKey("S"));
    }

    [FullDiskFact]
    public void A_full_disk_keeps_the_last_file_and_leaves_no_temporary_file()
    {
        Store.SetInt("Level", 3);
        Assert.True(Store.Save());
        Store.SetInt("Level", 4);
        Assert.True(Store.Save()); // the file of level 3 is now the backup
        // The main file now holds level 4 and the backup level 3; both are kept as text to compare
        // with after each failed save.
        var saved = File.ReadAllText(PrefsFile);
        var backup = File.ReadAllText(Store.BackupPath);

        // Either write may be the one the disk refuses: the new file's, or the backup's copy.
        foreach (var refused in new[] { AtomicFileName(PreferenceStore.FileName), AtomicFileName(PreferenceStore.BackupFileName) })
        {
            _errors.Clear();
            // The previous round's link was removed by its failed save, so only one of the two
            // writes is blocked at a time.
            FullDisk.Link(_data.File(refused));
            Store.SetInt("Level", 5);
            Assert.False(Store.Save());
            Assert.Contains("could not be saved", Assert.Single(_errors));
            Assert.Empty(FullDisk.Leftovers(_data.Path));
            // Whichever write fails, the main file must not change, since it is the newest
            // complete copy.
            Assert.Equal(saved, File.ReadAllText(PrefsFile));
            // The backup is a good file still: the one before, or the one that was kept.
            Assert.Contains(File.ReadAllText(Store.BackupPath), new[] { backup, saved });
        }

        // Room again: the change still waiting is written.
        Assert.True(Store.Save());
        Assert.Equal(5, Restart().GetInt("Level"));
    }

    /// <summary>
    /// The temporary name used while writing, both for the preferences and for their backup.
    /// </summary>
    static string AtomicFileName(string name) => name + ".tmp";

    // A player's store two saves apart: the backup holds the older values, the file the newer ones
    // (and a key the later run set for the first time).
    static readonly (string Key, object? Older, object Newer)[] s_progress =
    [
        ("LevelIndex", 12, 13), ("MiniLevel", 2, 1), ("CoinCount", 4560, 4660), ("PlayedLevelCount", 97, 99),
        ("BagLevelCount", 3, 4), ("DailyCount", 5, 6), ("IsSoundEffectMute", 0, 1), ("IsBackgroundMute", 1, 1),
        ("IsTapticImpactOpened", 1, 0), ("mg_firstGame", 0, 0), ("OnlineSeconds", 1234.5f, 1290.25f),
        ("MusicVolume", 0.8f, 0.75f), ("Language", "ChineseSimplified", "Korean"), ("GraphicsQuality", "Auto", "Medium"),
        ("mg_UserId", "8f14e45fceea167a5a36dedd4bea2543", "8f14e45fceea167a5a36dedd4bea2543"),
        ("ad_reward_skip_CD", "638712345678901234", "638712399999901234"), ("DailyLastTime", "638712000000000000", "638712300000000000"),
        ("DailyLoop", 1, 1), ("DailyIsFirstOpened", 0, 0), ("DailyTodayPopState", 1, 0), ("DailyPopedLastTime", "638712000000000000", "638712300000000000"),
        ("DailyTimeCanGet", "638712864000000000", "638713164000000000"), ("BagCountRefreshTime", "638711000000000000", "638712300000000000"),
        ("OfflineIsFirstOpened", 0, 0), ("SavedOfflineTimeState", 1, 1), ("ProduceTime", "638712345678901234", "638712399999901234"),
        ("RateState_Level_10", 1, 1), ("RateState_Level_60", 0, 0), ("TodayIsRated", 0, 1), ("FBLikePopCount", 2, 3), ("FBLikePopState", 0, 1),
        ("TodayIsFBLiked", 0, 0), ("ShowTipState", 3, 4), ("BestScore", 4321, 4400), ("WatchAdsTimeBegin", "638712345000000000", "638712398000000000"),
        ("_ko_total_online_time_", 73_245, 75_010), ("UserType", 0, 0),
        ("ad_inter_levelEnd_CD", null, "638712400000000000"),
    ];

    /// <summary>
    /// The runtime type of the boxed value picks the setter. Anything but an int or a float is cast
    /// to string, so another type in the table would throw.
    /// </summary>
    static void Put(PreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Only the type of kind matters, not its value. A missing key gives null. A key stored as
    /// another kind gives a default that occurs nowhere in s_progress, so it can't be taken for a
    /// saved value.
    /// </summary>
    static object? Read(PreferenceStore store, string key, object kind) => !store.HasKey(key) ? null : kind switch
    {
        int => store.GetInt(key, int.MinValue),
        float => store.GetFloat(key, float.NaN),
        _ => store.GetString(key, "(no string)"),
    };

    [Fact]
    public void A_file_cut_at_any_byte_loses_no_progress_the_backup_holds()
    {
        // A null older value means the key did not exist yet at the first save, so it is missing
        // from the backup.
        foreach (var (key, older, _) in s_progress)
            if (older != null) Put(Store, key, older);
        Assert.True(Store.Save());
        foreach (var (key, _, newer) in s_progress) Put(Store, key, newer);
        Assert.True(Store.Save());
        var file = File.ReadAllBytes(PrefsFile);
        var backup = File.ReadAllBytes(Store.BackupPath);

        var lost = new List<string>();
        // Tries each length from an empty file up to one byte short of the whole.
        for (int cut = 0; cut < file.Length; cut++)
        {
            File.WriteAllBytes(PrefsFile, file[..cut]);
            // Both files are put back each round, so a round can't profit from what an earlier one
            // repaired or lose by what it changed.
            File.WriteAllBytes(Store.BackupPath, backup);
            var store = Restart();
            // Every key reads as one of the values it was saved with: none torn, none gone.
            foreach (var (key, older, newer) in s_progress)
            {
                var value = Read(store, key, newer);
                // Equals accepts null on either side. For the key that is new in the later save,
                // null matches its older state, so losing that one to a cut is allowed; for the
                // others a missing value counts as lost.
                if (!Equals(value, newer) && !Equals(value, older))
                    lost.Add($"cut at {cut} (…{System.Text.Encoding.UTF8.GetString(file[Math.Max(0, cut - 12)..cut])}): {key} = {value ?? "(none)"}");
            }
            // Damaged copies are set aside under new names and would otherwise pile up over the
            // many rounds.
            foreach (var aside in Directory.GetFiles(_data.Path, "prefs.corrupt-*")) File.Delete(aside);
        }
        // Failures are gathered and reported together, with the bytes before each cut, so a run
        // shows the whole pattern and not just the first bad position.
        Assert.True(lost.Count == 0, $"{lost.Count} of {file.Length} cuts lost progress:\n" + string.Join("\n", lost));
    }
}
