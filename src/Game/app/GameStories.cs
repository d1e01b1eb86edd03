using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Engine.Resources;
using Game.Config;
using Game.Editor;
using Game.Game;

namespace Game.App;

/// <summary>
/// The stories the game ships, made with the story editor: one before the first level and one
/// later. Each plays once, before the first play of its level; the preference store remembers
/// that it was seen (a value it cannot read counts as not seen, so at worst a story shows again).
/// </summary>
public static class GameStories
{
    public static readonly IReadOnlyList<(int Level, string Story)> Table = [(1, "Intro"), (3, "Tree")];
    public const string StoryPathFormat = "Stories/{0}";
    public const string SeenKeyFormat = "StorySeen_{0}";

    public static string SeenKey(string story) => string.Format(System.Globalization.CultureInfo.InvariantCulture, SeenKeyFormat, story);

    public static bool IsSeen(World world, string story) => PreferenceStore.For(world).GetInt(SeenKey(story), 0) == 1;

    /// <summary>Installs the game's stories for the game scene of <paramref name="world"/>.</summary>
    public static void Install(World world) => LevelStories.Of(world).PlayDue = PlayDue;

    /// <summary>The level's story if the run plays stories and this one was not seen; false when none is due or it cannot be read.</summary>
    public static bool PlayDue(Node parent, int level, Action done)
    {
        var world = parent.World;
        if (!GameRun.Of(world).Stories) return false;
        string? story = null;
        foreach (var (l, s) in Table)
            if (l == level) story = s;
        if (story == null || IsSeen(world, story)) return false;
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, StoryPathFormat, story);
        JsonValue? doc;
        try
        {
            doc = Assets.Of(world).LoadJson(path);
        }
        catch (Exception e) when (e is JsonParseException or IOException)
        {
            Log.Error($"The story \"{path}\" cannot be read ({e.Message}); play goes on without it.");
            return false;
        }
        if (doc == null)
        {
            Log.Error($"There is no story \"{path}\"; play goes on without it.");
            return false;
        }
        StoryPlayer player;
        try
        {
            player = StoryPlayer.Play(parent, doc, StoryPlayerMode.Game);
        }
        catch (Exception e) when (e is TemplateException or AssetNotFoundException)
        {
            // The player's or the stage's template is damaged: said with the file, and play goes on.
            Log.Error($"The story \"{path}\" cannot be shown ({e.Message}); play goes on without it.");
            return false;
        }
        Log.Info($"Story before level {level}: {story}");
        player.Closed += p =>
        {
            // Seen however it ended: finished, skipped, or stopped on a fault of its document.
            PreferenceStore.For(world).SetInt(SeenKey(story), 1);
            if (p.Outcome == StoryOutcome.Stopped) Log.Error($"The story \"{path}\" stopped: {p.Problem}");
            done();
        };
        return true;
    }
}
