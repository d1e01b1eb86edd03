using Engine.Core;
using Game.Util;

namespace Game.UI;

/// <summary>The node search behind the generated accessors of binding classes.</summary>
public static class BindingSearch
{
    /// <summary>
    /// The node <see cref="KoUtils.FindGameObjectByNameInAllChildren"/> finds, unless that one is
    /// already destroyed: a destroyed node stays in the tree until the end of the frame, and a node
    /// recreated under the same name in that frame is the one to bind. Then the same search order
    /// is walked again over live nodes only.
    /// </summary>
    public static Node? Find(Node? root, string name)
    {
        var found = KoUtils.FindGameObjectByNameInAllChildren(root, name);
        return found == null || !found.IsDestroyed ? found : FindLive(root!, name);
    }

    static Node? FindLive(Node parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.IsDestroyed && string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        }
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.IsDestroyed) continue;
            var found = FindLive(c, name);
            if (found != null) return found;
        }
        return null;
    }
}
