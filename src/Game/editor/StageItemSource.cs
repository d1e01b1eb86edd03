using Engine.Core;

namespace Game.Editor;

/// <summary>
/// Names the template a story-stage item was made from. The editor copies an item (into its list
/// and onto the board) by making it again from this template: the engine copies templates, not
/// live nodes, and an item's template is its whole subtree. <see cref="NameKey"/> is the
/// string-table key of the name the editor shows for it; the document keeps the stage's node name.
/// </summary>
public sealed class StageItemSource : Component
{
    public string Template = "";
    public string NameKey = "";
}
