using Engine.Core;

namespace Game.Game;

/// <summary>
/// The seam through which the game scene plays a story before a level's first play. The player
/// itself belongs to the story editor's folder, above this one; the application installs it.
/// </summary>
public sealed class LevelStories : IWorldService<LevelStories>
{
    static LevelStories IWorldService<LevelStories>.Create(World world) => new();

    public static LevelStories Of(World world) => world.Service<LevelStories>();

    /// <summary>
    /// Plays the story due before the visible level given, under the node given, and calls the
    /// action once it has gone; false (the action never called) when no story is due.
    /// </summary>
    public Func<Node, int, Action, bool>? PlayDue { get; set; }

    public bool TryPlay(Node parent, int level, Action done) => PlayDue?.Invoke(parent, level, done) ?? false;
}
