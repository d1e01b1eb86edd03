using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly DataFolder _data = new();
    readonly List<string> _errors = new();
    readonly Action<LogLevel, string> _onLog;
    HeadlessHost _host = new();

    public PreferenceStoreTests()
    {
        _onLog = (l, m) => { if (l == LogLevel.Error) _errors.Add(m); };
        Log.Written += _onLog;
    }

    public void Dispose()
    {
        Log.Written -= _onLog;
        _host.Dispose();
        _data.Dispose();
    }

    PreferenceStore Store => PreferenceStore.For(_host.World);

    /// <summary>A new run of the game: a fresh world reading the same data folder.</summary>
    PreferenceStore Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost();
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
        Store.DeleteKey("Gone");
        Assert.True(Store.Save());

        var s = Restart();

        Assert.Equal(3, s.GetInt("Level"));
        Assert.Equal(0.1f, s.GetFloat("Volume"));
        Assert.Equal("炸弹人 \"B\"", s.GetString("Name"));
        Assert.False(s.HasKey("Gone"));
        // No conversion between kinds: the default comes back.
        Assert.Equal(1.5f, s.GetFloat("Level", 1.5f));
        Assert.Equal(7, s.GetInt("Volume", 7));
        Assert.Equal("d", s.GetString("Level", "d"));
        Assert.Equal(-1, s.GetInt("Name", -1));
        Assert.Equal(["Level", "Volume", "Name"], s.Keys);
    }

    [Fact]
    public void Quitting_saves_and_a_missing_file_is_a_fresh_install()
    {
        Assert.False(Store.HasKey("Coins"));
        Assert.Equal(5, Store.GetInt("Coins", 5));
        Assert.False(File.Exists(PrefsFile));

        Store.SetInt("Coins", 100);
        _host.World.Quit();

        Assert.True(File.Exists(PrefsFile));
        Assert.Equal(100, Restart().GetInt("Coins"));
    }

    [Fact]
    public void A_change_writes_itself_a_second_later_so_a_killed_run_keeps_it()
    {
        Store.SetInt("Coins", 100);
        _host.StepSeconds(0.5f);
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

    sealed class SimulatedCrash : Exception;

    [Fact]
    public void A_crash_in_the_middle_of_a_save_leaves_the_previous_file()
    {
        Store.SetInt("Level", 4);
        Store.Save();

        Store.SetInt("Level", 5);
        Store.SetString("New", "x");
        Store.BeforeCommit = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => Store.Save());
        Assert.True(File.Exists(PrefsFile + ".tmp")); // the half-done save is still lying there

        var s = Restart();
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
        File.WriteAllText(PrefsFile + ".tmp", "{\"Level\":5,\"Ne");

        var s = Restart();

        Assert.Equal(4, s.GetInt("Level"));
        s.SetInt("Level", 6);
        Assert.True(s.Save());
        Assert.Equal(6, Restart().GetInt("Level"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Level\":4")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Level\":true}")]
    [InlineData("{\"Level\":{\"x\":1}}")]
    [InlineData("{\"Big\":5000000000}")]
    public void A_corrupt_file_is_kept_aside_and_logged_and_the_game_starts_fresh(string content)
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(PrefsFile, content);

        Assert.False(Store.HasKey("Level"));

        var aside = Directory.GetFiles(_data.Path, "prefs.corrupt-*.json");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsFile, error);
        Assert.Contains(Path.GetFileName(aside[0]), error);

        Store.SetInt("Level", 1);
        Assert.True(Store.Save());
        Assert.Equal(1, Restart().GetInt("Level"));
    }

    [Fact]
    public void Bad_values_are_refused_and_leave_the_store_as_it_was()
    {
        Store.SetFloat("F", 2f);
        Assert.Throws<ArgumentException>(() => Store.SetFloat("F", float.NaN));
        Assert.Throws<ArgumentNullException>(() => Store.SetString("S", null!));
        Assert.Equal(2f, Store.GetFloat("F"));
        Assert.False(Store.HasKey("S"));
    }
}
