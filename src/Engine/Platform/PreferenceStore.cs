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
/// (temporary file, then rename), so a crash mid-save leaves the previous file. A missing file
/// is a fresh install; a file that does not read as a store is kept aside under another name,
/// logged as an error, and the store starts empty. One per world (<see cref="For"/>); main thread.
/// </summary>
public sealed class PreferenceStore : IWorldSystem
{
    public const string FileName = "prefs.json";

    readonly World _world;
    JsonValue? _data;
    string? _path;

    PreferenceStore(World world)
    {
        _world = world;
        world.QuitHandlers += OnQuit;
    }

    public static PreferenceStore For(World world)
    {
        var existing = world.TryGetService<PreferenceStore>();
        if (existing != null) return existing;
        var created = new PreferenceStore(world);
        world.AddSystem(created);
        return created;
    }

    public static PreferenceStore Current => For(World.Current);

    /// <summary>The store's file: fixed by the data folder at first use.</summary>
    public string FilePath => _path ?? Path.Combine(AppInfo.For(_world).DataFolder, FileName);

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

    public float GetFloat(string key, float defaultValue = 0f) =>
        Data.TryGetValue(CheckKey(key), out var v) && v.IsDouble ? (float)v.AsDouble() : defaultValue;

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
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(json), BeforeCommit);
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

    JsonValue Load()
    {
        var path = _path = Path.Combine(AppInfo.For(_world).DataFolder, FileName);
        // A temporary file left by an interrupted save never replaced the real one: drop it.
        TryDelete(AtomicFile.TempPath(path));
        if (!File.Exists(path)) return JsonValue.NewObject();

        string? problem;
        JsonValue? data = null;
        try
        {
            data = JsonValue.Parse(File.ReadAllText(path, Encoding.UTF8));
            problem = Validate(data);
        }
        catch (JsonParseException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = "it could not be read: " + e.Message;
        }
        if (problem == null) return data!;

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
        Log.Error($"Preferences file '{path}' is corrupt ({problem}); kept as '{kept}', starting with empty preferences.");
        return JsonValue.NewObject();
    }

    static string? Validate(JsonValue data)
    {
        if (!data.IsObject) return "the top level is not an object";
        foreach (var kv in data.Members)
            if (kv.Value.Kind is not (JsonKind.Int or JsonKind.Double or JsonKind.String))
                return $"'{kv.Key}' holds a {kv.Value.Kind}, not an integer, float or string";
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
