using System.Text;
using Engine.Core;
using Engine.Platform;
using Game.UI;

namespace Game.Editor;

public enum ConfirmAnswer { Yes, No, Cancel }

// Keeping the author's work: the unsaved mark, questions before work is lost, the autosave
// beside the document and its offer after a crash.
public sealed partial class EditorScene
{
    /// <summary>The autosave of "NAME.json" is "NAME.json.autosave", beside it; the load list shows only ".json" files.</summary>
    public const string AutosaveSuffix = ".autosave";
    const string AppTitle = "Flick Bomber";

    /// <summary>The document as last saved or loaded: the board differs from it while there is unsaved work.</summary>
    string mSavedText = "";
    Action? mOnYes, mOnNo;
    string? mAutosavePath;
    bool mTitleDirty;
    string mTitleName = "";
    Func<bool>? mCloseGuard;

    /// <summary>Whether the board holds changes not yet saved.</summary>
    public bool IsDirty => mHistoryIndex >= 0 && mHistory[mHistoryIndex] != mSavedText;

    public bool ConfirmOpen => ccConfirmLayer!.ActiveSelf;
    public string ConfirmQuestion => ccConfirmText_Text!.Value;

    void StartSafety()
    {
        mSavedText = mHistory[0];
        ccConfirmYesBtn_CustomButton!.onClick += () => AnswerConfirm(ConfirmAnswer.Yes);
        ccConfirmNoBtn_CustomButton!.onClick += () => AnswerConfirm(ConfirmAnswer.No);
        ccConfirmCancelBtn_CustomButton!.onClick += () => AnswerConfirm(ConfirmAnswer.Cancel);
        // The window's close button asks too while there is unsaved work.
        mCloseGuard = () =>
        {
            if (!IsDirty) return true;
            RequestQuit();
            return false;
        };
        World.CloseGuard = mCloseGuard;
        RunChecks();
        OfferAutosave();
    }

    protected override void OnDestroy()
    {
        if (World.CloseGuard == mCloseGuard) World.CloseGuard = null;
        World.WindowTitle = null;
        base.OnDestroy();
    }

    void UpdateTitle()
    {
        bool dirty = IsDirty;
        var name = DocumentName;
        if (dirty == mTitleDirty && ReferenceEquals(name, mTitleName)) return;
        mTitleDirty = dirty;
        mTitleName = name;
        World.WindowTitle = dirty ? $"* {EditorText.Tr(World, EditorText.Unsaved, name)} - {AppTitle}" : null;
    }

    /// <summary>Shows a question with two answers and Cancel; the answer runs its action (Cancel none).</summary>
    public void Ask(string question, string yes, string no, Action onYes, Action onNo)
    {
        mOnYes = onYes;
        mOnNo = onNo;
        var layer = ccConfirmLayer!;
        layer.SetActive(true);
        LabelLocalizer.Localize(layer);
        ccConfirmText_Text!.Value = question;
        ccConfirmYesText_Text!.Value = yes;
        ccConfirmNoText_Text!.Value = no;
        Log.Info($"Asking: {question}");
    }

    public void AnswerConfirm(ConfirmAnswer answer)
    {
        if (!ConfirmOpen) return;
        ccConfirmLayer!.SetActive(false);
        var action = answer switch { ConfirmAnswer.Yes => mOnYes, ConfirmAnswer.No => mOnNo, _ => null };
        mOnYes = mOnNo = null;
        Log.Info($"Answered: {answer}");
        action?.Invoke();
    }

    /// <summary>Runs <paramref name="then"/> at once, or, with unsaved work, after asking whether to save it first.</summary>
    public void GuardUnsaved(Action then)
    {
        if (!IsDirty)
        {
            then();
            return;
        }
        Ask(EditorText.Tr(World, EditorText.UnsavedQuestion, DocumentName), EditorText.Tr(World, EditorText.SaveAnswer),
            EditorText.Tr(World, EditorText.DontSave),
            () =>
            {
                if (SaveDocument()) then();
            },
            () =>
            {
                DeleteAutosave();
                then();
            });
    }

    /// <summary>The Quit button, Esc and the window's close button: leaves the editor, asking first about unsaved work.</summary>
    public void RequestQuit()
    {
        if (ConfirmOpen) return;
        if (!CloseParamsLayerBase() && !CloseParamsLayerBase(store: false)) return;
        GuardUnsaved(LeaveEditor);
    }

    void LeaveEditor()
    {
        Log.Info("Story editor: quit");
        World.CloseGuard = null;
        AppInfo.For(World).Quit();
    }

    /// <summary>After a save: the board is the document now; the autosave goes; the status names the problems left.</summary>
    void Saved(string name, string text)
    {
        mSavedText = text;
        DeleteAutosave();
        RunChecks();
        ShowStatus(mProblems.Count == 0
            ? EditorText.Tr(World, EditorText.Saved, name, mEditorEntities.Count)
            : EditorText.Tr(World, EditorText.SavedWithProblems, name, mEditorEntities.Count, mProblems.Count));
    }

    // ---- the autosave ----

    string AutosavePathOf(string name) => Path.Combine(StoriesPath, name + ".json" + AutosaveSuffix);

    /// <summary>The name the autosave is kept under: the typed name when it can name a file, else the default.</summary>
    string AutosaveName()
    {
        var name = DocumentName.Trim();
        return NameProblem(name) == null ? name : RunNames.LastLevel;
    }

    /// <summary>Writes the board beside its document while it differs from it; a saved board leaves none.</summary>
    void Autosave()
    {
        if (!IsDirty)
        {
            DeleteAutosave();
            return;
        }
        var path = AutosavePathOf(AutosaveName());
        try
        {
            Directory.CreateDirectory(StoriesPath);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(mHistory[mHistoryIndex]));
            File.Move(temp, path, overwrite: true);
            if (mAutosavePath != null && mAutosavePath != path) File.Delete(mAutosavePath);
            mAutosavePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Autosave not written: {e.Message}");
        }
    }

    void DeleteAutosave()
    {
        try
        {
            if (mAutosavePath != null) File.Delete(mAutosavePath);
            var own = AutosavePathOf(AutosaveName());
            if (File.Exists(own)) File.Delete(own);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Autosave not removed: {e.Message}");
        }
        mAutosavePath = null;
    }

    /// <summary>The newest autosave left behind (a session that stopped without saving or answering), or null.</summary>
    public string? LeftAutosave()
    {
        if (!Directory.Exists(StoriesPath)) return null;
        string? best = null;
        var bestTime = DateTime.MinValue;
        foreach (var file in Directory.GetFiles(StoriesPath, "*.json" + AutosaveSuffix))
        {
            var t = File.GetLastWriteTimeUtc(file);
            if (t > bestTime) (best, bestTime) = (file, t);
        }
        return best;
    }

    /// <summary>At the start: an autosave left behind is offered back; refused, it is removed.</summary>
    public void OfferAutosave()
    {
        var path = LeftAutosave();
        if (path == null) return;
        var file = Path.GetFileName(path);
        var name = file[..^(".json" + AutosaveSuffix).Length];
        Ask(EditorText.Tr(World, EditorText.AutosaveQuestion, name), EditorText.Tr(World, EditorText.Restore),
            EditorText.Tr(World, EditorText.ThrowAway),
            () => RestoreAutosave(path, name),
            () => File.Delete(path));
    }

    void RestoreAutosave(string path, string name)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowStatus(EditorText.Tr(World, EditorText.NotLoaded, e.Message));
            return;
        }
        if (!LoadDocumentText(text, name)) return;
        DocumentName = name;
        mAutosavePath = path;
        // Unsaved again: the document on disk (if any) is what the board differs from.
        var doc = Path.Combine(StoriesPath, name + ".json");
        mSavedText = File.Exists(doc) ? File.ReadAllText(doc) : "{\"entities\":[]}";
        Autosave(); // kept until saved: stopping again keeps the restored work
        ShowStatus(EditorText.Tr(World, EditorText.Restored, name));
    }
}
