using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Engine.UI;
using Game.UI;
using Game.Util;

namespace Game.Editor;

// Saving and loading documents in the data folder, and the undo history.
public sealed partial class EditorScene
{
    public const string StoriesFolder = "Stories";
    public const int MaxNameLength = 64;
    public const int MaxHistory = 200;

    // Each entry is the whole document after a change: undo and redo rebuild the board from one.
    readonly List<string> mHistory = new();
    int mHistoryIndex = -1;
    readonly List<Node> mLoadRows = new();
    /// <summary>The first saved document the load list shows; the wheel scrolls it.</summary>
    int mLoadScroll;
    public const int LoadRowsShown = 8;
    public const float LoadRowSpacing = 74f;

    public string StoriesPath => Path.Combine(AppInfo.For(World).DataFolder, StoriesFolder);

    public string DocumentName
    {
        get => ccLevelNameInputField_InputField!.Text;
        set => ccLevelNameInputField_InputField!.Text = value;
    }

    /// <summary>The document names saved so far, in ordinal order.</summary>
    public List<string> SavedDocuments()
    {
        var names = new List<string>();
        if (!Directory.Exists(StoriesPath)) return names;
        foreach (var file in Directory.GetFiles(StoriesPath, "*.json")) names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Why a typed name cannot name a document file, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        if (name != name.Trim()) return "the name starts or ends with a space";
        if (name[0] == '.') return "the name starts with a dot";
        foreach (char c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
                return $"the name may not hold '{c}'";
        }

        return null;
    }

    public void OnSaveBtnClicked() => SaveDocument();

    /// <summary>Writes the board under the typed name; false (and the status says why) when it could not.</summary>
    public bool SaveDocument()
    {
        if (!CloseParamsLayerBase()) return false;
        var name = DocumentName.Trim();
        if (name.Length == 0) name = RunNames.LastLevel;
        var problem = NameProblem(name);
        if (problem != null)
        {
            ShowStatus(EditorText.Tr(World, EditorText.NotSaved, problem + "."));
            return false;
        }
        var text = ToJson();
        try
        {
            Directory.CreateDirectory(StoriesPath);
            WriteAtomically(Path.Combine(StoriesPath, name + ".json"), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Story \"{name}\" not saved: {e.Message}");
            ShowStatus(EditorText.Tr(World, EditorText.NotSaved, e.Message));
            return false;
        }
        DocumentName = name;
        RunNames.LastLevel = name; // the editor opens next time with the name last saved
        Log.Info($"Story saved: {name} ({mEditorEntities.Count} entities)");
        Saved(name, text);
        return true;
    }

    /// <summary>Writes beside the file and moves over it, so a failed write never leaves half a document.</summary>
    static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(text));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Opens the list of saved documents; a row loads its document.</summary>
    public void OnLoadBtnClicked()
    {
        CloseLoadList();
        var names = SavedDocuments();
        ccLoadLayer!.SetActive(true);
        var list = ccLoadList!;
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var row = KoUtils.Instantiate(World, LoadRowPath, list);
            row.Name = "LoadRow " + name;
            row.GetComponentInChildren<Text>()!.Value = name;
            row.GetComponent<CustomButton>()!.onClick += () =>
            {
                CloseLoadList();
                // Loading replaces the board: unsaved work is asked about first.
                GuardUnsaved(() => LoadDocument(name));
            };
            mLoadRows.Add(row);
        }
        mLoadScroll = 0;
        PlaceLoadRows();
        Log.Info($"Load list: {names.Count} saved stories");
        if (names.Count == 0) ShowStatus(EditorText.Tr(World, EditorText.NoStories));
    }

    public IReadOnlyList<Node> LoadRows => mLoadRows;

    /// <summary>Scrolls the load list by whole rows (positive: towards the end).</summary>
    public void ScrollLoadList(int rows)
    {
        mLoadScroll = Math.Clamp(mLoadScroll + rows, 0, Math.Max(0, mLoadRows.Count - LoadRowsShown));
        PlaceLoadRows();
    }

    // The panel shows a window of the rows; the rest wait hidden.
    void PlaceLoadRows()
    {
        for (int i = 0; i < mLoadRows.Count; i++)
        {
            int slot = i - mLoadScroll;
            mLoadRows[i].GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(0, -slot * LoadRowSpacing);
            mLoadRows[i].SetActive(slot >= 0 && slot < LoadRowsShown);
        }
    }

    void CloseLoadList()
    {
        foreach (var row in mLoadRows) World.Destroy(row);
        mLoadRows.Clear();
        ccLoadLayer!.SetActive(false);
    }

    /// <summary>Replaces the board with a saved document (see <see cref="LoadDocumentText"/>).</summary>
    public bool LoadDocument(string name)
    {
        byte[] bytes;
        try
        {
            var problem = NameProblem(name);
            if (problem != null) throw new IOException(problem + ".");
            // Read as bytes: text that is not UTF-8 is refused rather than saved back as U+FFFD.
            bytes = ReadDocumentFile(Path.Combine(StoriesPath, name + ".json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(name, e.Message);
        }
        if (!LoadDocument(() => JsonReader.Parse(bytes), name)) return false;
        DocumentName = name;
        return true;
    }

    // Reads at most the document limit, whatever the file claims or grows to while it is read.
    static byte[] ReadDocumentFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > StoryDocument.MaxDocumentBytes) throw new IOException(TooLarge(file.Length));
        var bytes = new byte[StoryDocument.MaxDocumentBytes + 1];
        int read = 0, n;
        while (read < bytes.Length && (n = file.Read(bytes, read, bytes.Length - read)) > 0) read += n;
        if (read > StoryDocument.MaxDocumentBytes) throw new IOException(TooLarge(read));
        return bytes[..read];
    }

    static string TooLarge(long bytes) =>
        $"the file is too large ({bytes / (1 << 20)} MB or more; a story is at most {StoryDocument.MaxDocumentBytes >> 20} MB)";

    /// <summary>
    /// Replaces the board with a document. One that is not valid JSON or fails the check leaves the
    /// board as it was and says why. The history starts again from the loaded board.
    /// </summary>
    public bool LoadDocumentText(string text, string name = "document") =>
        text.Length > StoryDocument.MaxDocumentBytes ? Refuse(name, TooLarge(text.Length)) : LoadDocument(() => JsonValue.Parse(text), name);

    bool LoadDocument(Func<JsonValue> read, string name)
    {
        try
        {
            var doc = read();
            StoryDocument.Check(doc, n => KoUtils.FindGameObjectByNameInAllChildren(mStagePrefabs, n));
            ClearBoard();
            Serialize(doc);
        }
        catch (StoryVersionException e)
        {
            Log.Warning($"Story \"{name}\" not loaded: document version {e.Version}");
            ShowStatus(EditorText.Tr(World, EditorText.LaterVersion, name, e.Version, StoryDocument.Version));
            return false;
        }
        catch (Exception e) when (e is StoryDocumentException or JsonParseException)
        {
            return Refuse(name, e.Message);
        }
        ResetHistory();
        mSavedText = mHistory[0];
        AfterChange();
        Log.Info($"Story loaded: {name} ({mEditorEntities.Count} entities)");
        ShowStatus(EditorText.Tr(World, EditorText.Loaded, name, mEditorEntities.Count));
        return true;
    }

    bool Refuse(string name, string why)
    {
        Log.Warning($"Story \"{name}\" not loaded: {why}");
        ShowStatus(EditorText.Tr(World, EditorText.NotLoaded, why));
        return false;
    }

    // ---- undo ----

    public bool CanUndo => mHistoryIndex > 0;
    public bool CanRedo => mHistoryIndex < mHistory.Count - 1;

    void ResetHistory()
    {
        mHistory.Clear();
        mHistory.Add(ToJson());
        mHistoryIndex = 0;
    }

    /// <summary>Records the board after a change as one undo step; redo steps beyond it go.</summary>
    public void Commit()
    {
        var now = ToJson();
        if (mHistoryIndex >= 0 && mHistory[mHistoryIndex] == now) return;
        mHistory.RemoveRange(mHistoryIndex + 1, mHistory.Count - mHistoryIndex - 1);
        mHistory.Add(now);
        if (mHistory.Count > MaxHistory) mHistory.RemoveAt(0);
        mHistoryIndex = mHistory.Count - 1;
        Log.Info($"Board changed: {mEditorEntities.Count} entities, undo step {mHistoryIndex}");
        AfterChange();
    }

    public void Undo()
    {
        // An open panel's typing is a change of its own: stored first, it is what undo takes back.
        if (!CloseParamsLayerBase() && !CloseParamsLayerBase(store: false)) return;
        if (!CanUndo) return;
        Rebuild(mHistory[--mHistoryIndex]);
        Log.Info($"Undone: back to step {mHistoryIndex}");
        ShowStatus(EditorText.Tr(World, EditorText.Undone));
    }

    public void Redo()
    {
        if (!CloseParamsLayerBase() && !CloseParamsLayerBase(store: false)) return;
        if (!CanRedo) return;
        Rebuild(mHistory[++mHistoryIndex]);
        Log.Info($"Redone: on to step {mHistoryIndex}");
        ShowStatus(EditorText.Tr(World, EditorText.Redone));
    }

    void Rebuild(string document)
    {
        ClearBoard();
        Serialize(JsonValue.Parse(document));
        AfterChange();
    }
}
