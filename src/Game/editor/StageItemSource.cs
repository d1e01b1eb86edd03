using Engine.Core;

namespace Game.Editor;

/// <summary>
/// Names the template a story-stage item was made from. The editor copies an item (into its list
/// and onto the board) by making it again from this template: the engine copies templates, not
/// live nodes, and an item's template is its whole subtree.
/// </summary>
public sealed class StageItemSource : Component
{
    public string Template = "";
}
