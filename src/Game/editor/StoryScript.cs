using Engine.Core;
using Engine.Json;

namespace Game.Editor;

/// <summary>One entity of a story as the player walks it: its kind, name, parameters and where it leads.</summary>
internal sealed record StoryBeat(
    string Id,
    ActionEntity.Type Kind,
    string Name,
    MediaValues Media,
    string Intro,
    string State,
    string Icon,
    IReadOnlyList<string> Next);

/// <summary>
/// A story document read for playing: every entity by id, in document order. The document passes
/// the editor's own check first (<see cref="StoryDocument.Check"/>), so what is read here has
/// every member its kind needs; what the check cannot see (ids that lead nowhere, loops, states,
/// pictures) the player finds as it walks.
/// </summary>
internal sealed class StoryScript
{
    readonly Dictionary<string, StoryBeat> mById = new(StringComparer.Ordinal);
    readonly List<StoryBeat> mBeats = new();

    public IReadOnlyList<StoryBeat> Beats => mBeats;

    public StoryBeat? Find(string id) => mById.GetValueOrDefault(id);

    /// <summary>The first Begin in document order, or null.</summary>
    public StoryBeat? FirstBegin()
    {
        foreach (var b in mBeats)
            if (b.Kind == ActionEntity.Type.Begin) return b;
        return null;
    }

    /// <summary>Reads a checked document; throws <see cref="StoryDocumentException"/> for one that fails the check.</summary>
    public static StoryScript Read(JsonValue doc, Func<string, Node?> findStageNode)
    {
        StoryDocument.Check(doc, findStageNode);
        var script = new StoryScript();
        var list = doc["entities"];
        for (int i = 0; i < list.Count; i++)
        {
            var r = new StoryDocument.EntityReader(list[i], i);
            var kind = r.Kind();
            var media = default(MediaValues) with { Sound = "" };
            string intro = "", state = "", icon = "";
            if (kind is ActionEntity.Type.Skeleton or ActionEntity.Type.Image)
                media = new MediaValues(r.Float("delay"), r.Text("sound"), r.Float("play"), r.Float("weiyan"), r.Float("speed"), r.Float("camera"), r.Int("shake"), r.Int("flip"));
            if (kind == ActionEntity.Type.Skeleton)
            {
                intro = r.Text("intro");
                state = r.Text("state");
            }
            if (kind == ActionEntity.Type.Choose) icon = r.Text("icon");
            var beat = new StoryBeat(r.Text("id"), kind, r.Text("name"), media, intro, state, icon, r.Ids());
            script.mBeats.Add(beat);
            // Two entities with one id: the first wins, as the editor's lines find it.
            script.mById.TryAdd(beat.Id, beat);
        }
        return script;
    }
}
