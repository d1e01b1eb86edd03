using Engine.Json;
using Game.Editor;

namespace Game.Tests.Editor;

/// <summary>Small story documents for the player's tests: entities with every member their kind needs, the named ones set.</summary>
static class StoryDocs
{
    public const string Kid = "炸弹人";

    /// <summary>One entity: kind, id, stage or kind name, the ids it leads to, and members to set ("state", "Wave").</summary>
    public static JsonValue E(string kind, string id, string name, string[] next, params (string Member, string Value)[] set)
    {
        var e = JsonValue.NewObject();
        var k = StoryDocument.ParseKind(kind)!.Value;
        foreach (var member in StoryDocument.MembersOf(k))
        {
            switch (member)
            {
                case "type": e[member] = kind; break;
                case "id": e[member] = id; break;
                case "name": e[member] = name; break;
                case "connectedEntitiesID":
                    var ids = JsonValue.NewArray();
                    foreach (var n in next) ids.Add(n);
                    e[member] = ids;
                    break;
                case "sound" or "intro" or "icon": e[member] = ""; break;
                case "state": e[member] = "Idle"; break;
                default: e[member] = "0"; break;
            }
        }
        foreach (var (member, value) in set) e[member] = value;
        return e;
    }

    public static JsonValue Doc(params JsonValue[] entities)
    {
        var list = JsonValue.NewArray();
        foreach (var e in entities) list.Add(e);
        var doc = JsonValue.NewObject();
        doc["entities"] = list;
        return doc;
    }

    public static JsonValue Begin(string next) => E("Begin", "b", "Begin", [next]);
    public static JsonValue End(string id = "end") => E("End", id, "End", []);

    /// <summary>Begin → one beat → End.</summary>
    public static JsonValue OneBeat(JsonValue beat) => Doc(Begin(beat["id"].AsString()), beat, End());
}
