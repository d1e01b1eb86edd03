using System.Text;
using Engine.Core;
using Engine.Json;

namespace Engine.Platform;

/// <summary>
/// The engine's key-value store of integers, floats and strings, kept in one JSON file
/// ("prefs.json") in the data folder. Each key holds one kind; typed reads never convert
/// (a key set with <see cref="SetInt"/> reads as the default through <see cref="GetFloat"/>).
/// Read lazily on first use; written by <see cref="Save"/>, at the end of the frame once a change
/// is <see cref="SaveDelay"/> old (so a crash or a kill loses at most that), and when the world quits, atomically
/// (temporary file, then rename), so a crash mid-save leaves the previous file; each save first
/// keeps the file it replaces, when that one was good, as "prefs.backup.json". A missing file
/// is a fresh install (or, when the backup is there, a file lost since: the backup is read).
/// A damaged file (not JSON, not an object, bytes that are not UTF-8, a key written twice) is
/// kept aside under another name and read key by key: every key that still reads is kept (a
/// repeated key with its last value, and named in the log), the unreadable ones are logged and
/// left out, and the keys it no longer has come from the backup. A key whose
/// value is of another kind than a read asks for (a text where an integer is wanted, an integer
/// beyond 32 bits, a float beyond the float range) reads as the default and stays in the file
/// as it was until the game sets it. One per world (<see cref="For"/>); main thread.
/// </summary>
public sealed class PreferenceStore : IWorldService<PreferenceStore>, IWorldSystem
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = "prefs.backup.json";

    readonly World _world;
    JsonValue? _data;
    string? _path;
    // Whether the file on disk is one this store wrote or read whole: only such a file becomes the backup.
    bool _fileGood;

    PreferenceStore(World world)
    {
        _world = world;
        world.QuitHandlers += OnQuit;
    }

    static PreferenceStore IWorldService<PreferenceStore>.Create(World world) => new(world);

    public static PreferenceStore For(World world) => world.Service<PreferenceStore>();


    /// <summary>The store's file: fixed by the data folder at first use.</summary>
    public string FilePath => _path ?? Path.Combine(AppInfo.For(_world).DataFolder, FileName);

    /// <summary>The copy of the last good file, beside <see cref="FilePath"/>.</summary>
    public string BackupPath => Path.Combine(Path.GetDirectoryName(FilePath) ?? ".", BackupFileName);

    /// <summary>Changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get => _dirty;
        private set
        {
            if (value && !_dirty) _saveAt = _world.Time.UnscaledTimeAsDouble + SaveDelay;
            _dirty = value;
        }
    }

    bool _dirty;
    double _saveAt;

    /// <summary>Seconds (unscaled) a change waits before the store writes itself; changes made meanwhile share the write.</summary>
    public float SaveDelay { get; set; } = 1f;

    /// <summary>A disk that refused a write is asked again after this many seconds, not every frame.</summary>
    const float RetryDelay = 30f;

    void IWorldSystem.EndFrame()
    {
        if (!_dirty || _world.Time.UnscaledTimeAsDouble < _saveAt) return;
        if (!Save()) _saveAt = _world.Time.UnscaledTimeAsDouble + RetryDelay;
    }

    /// <summary>Runs between writing the temporary file and renaming it (tests simulate a crash there).</summary>
    internal Action<string>? BeforeCommit { get; set; }

    JsonValue Data => _data ??= Load();

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0) => Data.GetInt(CheckKey(key), defaultValue);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Data.TryGetValue(CheckKey(key), out var v) || !v.IsDouble) return defaultValue;
        // A double beyond the float range (1e39) is no float: the default, not an infinity.
        float f = (float)v.AsDouble();
        return float.IsFinite(f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "") => Data.GetString(CheckKey(key), defaultValue);

    public bool HasKey(string key) => Data.ContainsKey(CheckKey(key));

    /// <summary>The keys, in the order they were first set.</summary>
    public IEnumerable<string> Keys => Data.Keys;

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, JsonValue.From(value));

    /// <summary>Stores a float; NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string key, float value) => Put(key, JsonValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, JsonValue.From(value));
    }

    public void DeleteKey(string key)
    {
        if (Data.Remove(CheckKey(key))) HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        if (Data.Count == 0) return;
        Data.Clear();
        HasUnsavedChanges = true;
    }

    void Put(string key, JsonValue value)
    {
        Data[CheckKey(key)] = value;
        HasUnsavedChanges = true;
    }

    static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // ---- the file ----

    /// <summary>Writes the store to its file now; false (and an error logged) when the disk refuses.</summary>
    public bool Save()
    {
        var path = FilePath;
        var json = Data.ToJson();
        try
        {
            if (_fileGood && File.Exists(path)) KeepBackup(path);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(json), BeforeCommit);
            _fileGood = true;
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    void OnQuit()
    {
        if (HasUnsavedChanges) Save();
    }

    // The good file about to be replaced becomes the backup, itself written atomically so a crash
    // mid-copy never leaves a torn backup.
    void KeepBackup(string path)
    {
        AtomicFile.Copy(path, BackupPath);
    }

    JsonValue Load()
    {
        var path = _path = Path.Combine(AppInfo.For(_world).DataFolder, FileName);
        // A temporary file left by an interrupted save never replaced the real one: drop it.
        TryDelete(AtomicFile.TempPath(path));
        TryDelete(AtomicFile.TempPath(BackupPath));
        if (!File.Exists(path))
        {
            var restored = ReadWhole(BackupPath, out _);
            if (restored == null) return JsonValue.NewObject();
            Log.Warning($"Preferences file '{path}' is missing; read the backup '{BackupPath}'.");
            return restored;
        }

        var data = ReadWhole(path, out var problem, out var bytes);
        if (data != null)
        {
            _fileGood = true;
            return data;
        }

        string kept;
        try
        {
            kept = AtomicFile.AsideName(path, "corrupt");
            File.Move(path, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"(not moved: {e.Message})";
        }
        var unreadable = new List<string>();
        var repeated = new List<string>();
        var salvaged = bytes == null ? JsonValue.NewObject() : PreferenceSalvage.Read(bytes, unreadable, repeated);
        var backup = ReadWhole(BackupPath, out _);
        var result = backup ?? JsonValue.NewObject();
        foreach (var kv in salvaged.Members.ToArray()) result[kv.Key] = kv.Value;

        var sb = new StringBuilder();
        sb.Append($"Preferences file '{path}' is corrupt ({problem}); kept as '{kept}'. ");
        sb.Append($"{salvaged.Count} keys read from it");
        if (unreadable.Count > 0) sb.Append($", unreadable and left out: {string.Join(", ", unreadable)}");
        if (repeated.Count > 0) sb.Append($", written more than once (the last value kept): {string.Join(", ", repeated)}");
        sb.Append(backup != null ? $"; other keys from the backup '{BackupPath}'." : "; no backup to fill in from.");
        Log.Error(sb.ToString());
        // Dirty, so the mended store reaches the disk soon; the damaged file is never the backup.
        if (result.Count > 0) HasUnsavedChanges = true;
        return result;
    }

    static JsonValue? ReadWhole(string path, out string? problem) => ReadWhole(path, out problem, out _);

    /// <summary>The file as a store when it reads whole as a JSON object of UTF-8 text; else null and why.</summary>
    static JsonValue? ReadWhole(string path, out string? problem, out byte[]? bytes)
    {
        bytes = null;
        if (!File.Exists(path))
        {
            problem = "it is missing";
            return null;
        }
        try
        {
            bytes = File.ReadAllBytes(path);
            // Parsed from the bytes: text that is not UTF-8 is a defect, not U+FFFD. A key written
            // twice (a hand edit) is one too: one of its values would be dropped without a word.
            var data = JsonReader.Parse(bytes, JsonReadOptions.RefuseRepeatedKeys | JsonReadOptions.RequireObject);
            problem = null;
            return data;
        }
        catch (JsonParseException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read: " + e.Message;
        }
        return null;
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove '{path}': {e.Message}");
        }
    }
}
