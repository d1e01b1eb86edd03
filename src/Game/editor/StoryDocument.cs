using System.Globalization;
using Engine.Core;
using Engine.Json;
using Game.Game;

namespace Game.Editor;

/// <summary>A story document the editor cannot read, naming the entity and the member at fault.</summary>
public class StoryDocumentException(string message) : Exception(message);

/// <summary>A document written by a later version of the editor, which this one would only half read.</summary>
public sealed class StoryVersionException(int version)
    : StoryDocumentException($"The document is of version {version}; this editor reads up to version {StoryDocument.Version}.")
{
    public int Version { get; } = version;
}

/// <summary>
/// The text rules of the story document and its check. Every value in an entity object is text
/// (numbers too, in the invariant culture), so a saved story reads the same on every machine.
/// </summary>
public static class StoryDocument
{
    /// <summary>The names a document entity may have when no stage node carries it: the kind templates.</summary>
    /// <summary>
    /// The document version this editor writes and reads. It writes no "version" member (a
    /// document without one is version 1); a later editor that changes the format writes one, and
    /// this editor refuses such a document whole rather than reading part of it.
    /// </summary>
    public const int Version = 1;

    public static readonly string[] KindTemplates = ["Begin", "End", "Choose", "True", "False"];

    static readonly string[] s_kindNames = Enum.GetNames<ActionEntity.Type>();

    /// <summary>The kind whose name equals <paramref name="text"/> regardless of case; null for anything else ("6", "Begin, End").</summary>
    public static ActionEntity.Type? ParseKind(string text)
    {
        foreach (var name in s_kindNames)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<ActionEntity.Type>(name);
        return null;
    }

    /// <summary>A float as the document writes it: at most 7 significant digits, invariant, zero as "0".</summary>
    public static string FloatText(float f) => (f == 0f ? 0f : f).ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A finite decimal number in the invariant culture.</summary>
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// The largest board coordinate a document may give ("px", "py"): far past any board a person
    /// drags on, and small enough that a line between two entities has a finite length and middle.
    /// </summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>The largest document the editor reads; a board of 20,000 entities is about 3 MB.</summary>
    public const int MaxDocumentBytes = 8 << 20;

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The members a kind's entity object must have, in the writer's order.</summary>
    public static IReadOnlyList<string> MembersOf(ActionEntity.Type kind) => kind switch
    {
        ActionEntity.Type.Choose => ["type", "id", "name", "px", "py", "icon", "connectedEntitiesID"],
        ActionEntity.Type.Image => ["type", "id", "name", "px", "py", "delay", "sound", "play", "weiyan", "speed", "camera", "shake", "flip", "connectedEntitiesID"],
        ActionEntity.Type.Skeleton => ["type", "id", "name", "px", "py", "delay", "sound", "play", "weiyan", "speed", "camera", "shake", "flip", "intro", "state", "connectedEntitiesID"],
        _ => ["type", "id", "name", "px", "py", "connectedEntitiesID"],
    };

    /// <summary>
    /// Checks a whole document before anything of it is built: "entities" is an array of objects;
    /// each has every member its kind reads, with a known kind, finite numbers, whole flags and
    /// string ids; its name is a stage item (a node carrying an item marker) or a kind template.
    /// </summary>
    /// <param name="findStageNode">The stage node of a name, or null.</param>
    public static void Check(JsonValue levelJd, Func<string, Node?> findStageNode)
    {
        // Looked at first: a later version's document may hold anything, even no "entities".
        if (levelJd.IsObject && levelJd.TryGetValue("version", out var version))
        {
            string t = version.IsString ? version.AsString() : version.IsNumber ? version.ToString() : "";
            if (!TryParseInt(t, out int n) || n < 1) throw new StoryDocumentException($"The document's \"version\" ({t}) is not a whole number from 1.");
            if (n > Version) throw new StoryVersionException(n);
        }
        if (!levelJd.IsObject || !levelJd.TryGetValue("entities", out var list) || !list.IsArray)
            throw new StoryDocumentException("The document has no \"entities\" array.");
        for (int i = 0; i < list.Count; i++)
        {
            var r = new EntityReader(list[i], i);
            var kind = r.Kind();
            foreach (var member in MembersOf(kind))
            {
                switch (member)
                {
                    case "type": break;
                    case "connectedEntitiesID": r.Ids(); break;
                    case "px" or "py": r.Coordinate(member); break;
                    case "delay" or "play" or "weiyan" or "speed" or "camera": r.Float(member); break;
                    case "shake" or "flip": r.Int(member); break;
                    default: r.Text(member); break;
                }
            }
            string name = r.Text("name");
            var node = findStageNode(name);
            if (node != null)
            {
                if (node.GetComponent<ItemsController>() == null)
                    throw r.Fault("name", $"the stage node \"{name}\" is not an item (it has no item marker)");
            }
            else if (Array.IndexOf(KindTemplates, name) < 0)
            {
                throw r.Fault("name", $"\"{name}\" is neither a stage item nor one of {string.Join(", ", KindTemplates)}");
            }
        }
    }

    /// <summary>Typed reads of one entity object; every failure names the entity and the member.</summary>
    public readonly struct EntityReader
    {
        readonly JsonValue mJd;
        readonly int mIndex;

        public EntityReader(JsonValue jd, int index)
        {
            mJd = jd;
            mIndex = index;
            if (!jd.IsObject) throw Fault(null, "it is not an object");
        }

        public StoryDocumentException Fault(string? member, string problem)
        {
            string who = mIndex >= 0 ? $"entity {mIndex + 1}" : "entity";
            if (mJd.IsObject && mJd.Get("id") is { IsString: true } id) who += $" (id {id.AsString()})";
            return new StoryDocumentException(member == null ? $"{who}: {problem}." : $"{who}, \"{member}\": {problem}.");
        }

        /// <summary>The member's text: a string, or the text of a number written without quotes.</summary>
        public string Text(string member)
        {
            var v = mJd.Get(member) ?? throw Fault(member, "missing");
            if (v.IsString) return v.AsString();
            if (v.IsNumber) return v.ToString();
            throw Fault(member, "not text");
        }

        public float Float(string member)
        {
            var t = Text(member);
            return TryParseFloat(t, out var f) ? f : throw Fault(member, $"\"{t}\" is not a finite number");
        }

        public float Coordinate(string member)
        {
            float f = Float(member);
            return MathF.Abs(f) <= MaxCoordinate ? f : throw Fault(member, $"{FloatText(f)} is beyond the board (at most {FloatText(MaxCoordinate)} either way)");
        }

        public int Int(string member)
        {
            var t = Text(member);
            return TryParseInt(t, out var n) ? n : throw Fault(member, $"\"{t}\" is not a whole number");
        }

        public ActionEntity.Type Kind()
        {
            var t = Text("type");
            return ParseKind(t) ?? throw Fault("type", $"\"{t}\" names no kind");
        }

        public List<string> Ids()
        {
            var v = mJd.Get("connectedEntitiesID") ?? throw Fault("connectedEntitiesID", "missing");
            if (!v.IsArray) throw Fault("connectedEntitiesID", "not an array");
            var ids = new List<string>(v.Count);
            foreach (var item in v.Items)
            {
                if (item.IsString) ids.Add(item.AsString());
                else if (item.IsNumber) ids.Add(item.ToString());
                else throw Fault("connectedEntitiesID", "holds a value that is not an id");
            }
            return ids;
        }
    }
}
