using Engine.Core;

namespace Game.Game;

/// <summary>
/// Marks a node of a story stage as an editor item of a kind. The kinds are the story graph's
/// entity kinds, with the same names and values; the editor reads them by name.
/// </summary>
public sealed class ItemsController : Component
{
    public enum Type
    {
        None = 0,
        Begin = 1,
        End = 2,
        Choose = 3,
        True = 4,
        False = 5,
        Skeleton = 6,
        Image = 7,
    }

    public Type mType = Type.None;
    /// <summary>Whether the node shows when it starts; template items that are false stay hidden on the stage.</summary>
    public bool mIsActive = true;

    protected override void OnStart() => Node.SetActive(mIsActive);
}
