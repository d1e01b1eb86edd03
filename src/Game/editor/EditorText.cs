using System.Globalization;
using Engine.Core;
using Game.Config;

namespace Game.Editor;

/// <summary>The editor's own texts from the string table, in the player's language.</summary>
public static class EditorText
{
    public const string Hint = "@3909";
    public const string ImageTitle = "@3915", SkeletonTitle = "@3916", ChooseTitle = "@3917";
    public const string SaveAnswer = "@3935", DontSave = "@3936";
    public const string UnsavedQuestion = "@3938", Restore = "@3939", AutosaveQuestion = "@3940", ThrowAway = "@3941";
    public const string ChecksCount = "@3942", ChecksNone = "@3943";
    public const string NoBegin = "@3944", ManyBegins = "@3945", Unreachable = "@3946", ChooseBranches = "@3947";
    public const string UnknownState = "@3948", DeadEnd = "@3949";
    public const string SavedWithProblems = "@3953", LaterVersion = "@3954", SearchNone = "@3955", SearchFound = "@3956";
    public const string Restored = "@3957", Saved = "@3958", Unsaved = "@3959";
    public const string Stored = "@3964", Discarded = "@3965", Undone = "@3966", Redone = "@3967", NoStories = "@3968";
    public const string Loaded = "@3969", NotSaved = "@3970", NotLoaded = "@3971", NotStored = "@3972";

    /// <summary>The kind entities' names as shown on their cards.</summary>
    static readonly Dictionary<string, string> s_kindKeys = new(StringComparer.Ordinal)
    {
        ["Begin"] = "@3904",
        ["End"] = "@3905",
        ["Choose"] = "@3906",
        ["True"] = "@3907",
        ["False"] = "@3908",
    };

    /// <summary>The text of <paramref name="key"/>, its arguments put in; the key itself when the table lacks it.</summary>
    public static string Tr(World world, string key, params object[] args)
    {
        var text = StringTemplate.Tem(world, key)?.text ?? key;
        return args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
    }

    /// <summary>
    /// The name shown for an entity: a kind entity's kind in the player's language, a stage item's
    /// localised name when its template names one, otherwise the stored name as it is.
    /// </summary>
    public static string DisplayName(World world, string aniName, StageItemSource? source)
    {
        if (source != null && source.NameKey.Length > 0) return Tr(world, source.NameKey);
        return s_kindKeys.TryGetValue(aniName, out var key) ? Tr(world, key) : aniName;
    }
}
