using System.Numerics;
using Engine.Core;
using Engine.Json;
using Engine.Rendering;
using Game.Game;
using Game.Util;

namespace Game.Editor;

// The graph: making entity nodes, the document, lines, deleting and clearing.
public sealed partial class EditorScene
{
    /// <summary>An entity for a stage item picked from the list, at the origin of the editor root.</summary>
    public Node AddEntitiesToEditorRoot(Node originNode)
    {
        var root = KoUtils.Instantiate(World, ActionEntityPath, ccEditorRoot!);
        root.Transform.LocalPosition = Vector3.Zero;
        var kind = "None";
        var copy = CopyItem(originNode, root);
        if (copy != null)
        {
            PlaceItemCopy(root, copy, originNode.Name);
            var marker = copy.GetComponent<ItemsController>();
            if (marker != null) kind = marker.mType.ToString();
        }
        root.GetComponent<ActionEntity>()!.Init(originNode.Name, kind);
        mEditorEntities.Add(root);
        return root;
    }

    /// <summary>A kind entity ("Begin", "End", "Choose", "True", "False") at the origin of the editor root.</summary>
    public Node AddEntitiesToEditorRoot(string path)
    {
        if (Array.IndexOf(StoryDocument.KindTemplates, path) < 0)
            throw new ArgumentException($"\"{path}\" is not one of the kind templates.", nameof(path));
        var node = KoUtils.Instantiate(World, string.Format(KindEntityFormat, path), ccEditorRoot!);
        node.Transform.LocalPosition = Vector3.Zero;
        var ae = node.GetComponent<ActionEntity>()!;
        var name = ae.mType.ToString();
        ae.Init(name, name);
        mEditorEntities.Add(node);
        return node;
    }

    /// <summary>Board room one entity takes when a new one is placed: a card with its name below it.</summary>
    public static readonly Vector2 PlacementCell = new(1.8f, 1.8f);
    const int MaxPlacementRings = 40;

    /// <summary>The board point under the middle of the view.</summary>
    public Vector2 ViewCentre()
    {
        var r = ccMainCamera_Camera!.PixelRect;
        return ToLocal(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), ccEditorRoot!);
    }

    /// <summary>
    /// The free spot nearest the view's centre for a new entity: the centre itself, else the
    /// nearest cell of a grid around it that no other entity's cell overlaps.
    /// </summary>
    public Vector2 FreeSpotNearViewCentre(Node? except = null)
    {
        var c = ViewCentre();
        if (IsFree(c, except)) return c;
        for (int ring = 1; ring <= MaxPlacementRings; ring++)
        {
            var best = c;
            float bestDistance = float.MaxValue;
            for (int j = -ring; j <= ring; j++)
            {
                for (int i = -ring; i <= ring; i++)
                {
                    if (Math.Max(Math.Abs(i), Math.Abs(j)) != ring) continue;
                    var p = c + new Vector2(i * PlacementCell.X, j * PlacementCell.Y);
                    float d = Vector2.DistanceSquared(p, c);
                    if (d < bestDistance && IsFree(p, except)) (best, bestDistance) = (p, d);
                }
            }

            if (bestDistance < float.MaxValue) return best;
        }
        return c; // a board packed this far: stacking at the centre is the least surprise
    }

    bool IsFree(Vector2 p, Node? except)
    {
        foreach (var node in mEditorEntities)
        {
            if (node == except || node.IsDestroyed) continue;
            var q = node.Transform.LocalPosition;
            if (MathF.Abs(q.X - p.X) < PlacementCell.X && MathF.Abs(q.Y - p.Y) < PlacementCell.Y) return false;
        }
        return true;
    }

    /// <summary>Moves an entity the author just made to where there is room near the view's centre.</summary>
    void PlaceNewEntity(Node entity)
    {
        var p = FreeSpotNearViewCentre(except: entity);
        entity.Transform.LocalPosition = new Vector3(p, entity.Transform.LocalPosition.Z);
    }

    /// <summary>One entity of a checked document: a copy of the stage item of its name, or a kind entity.</summary>
    public Node AddEntitiesToEditorRoot(JsonValue jd)
    {
        var name = new StoryDocument.EntityReader(jd, -1).Text("name");
        var found = KoUtils.FindGameObjectByNameInAllChildren(mStagePrefabs, name);
        if (found == null)
        {
            var kindNode = AddEntitiesToEditorRoot(name);
            kindNode.GetComponent<ActionEntity>()!.Serialize(jd);
            return kindNode;
        }
        var root = KoUtils.Instantiate(World, ActionEntityPath, ccEditorRoot!);
        root.Transform.LocalPosition = Vector3.Zero;
        var copy = CopyItem(found, root);
        if (copy != null)
        {
            PlaceItemCopy(root, copy, name);
            copy.SetActive(true);
        }
        root.GetComponent<ActionEntity>()!.Serialize(jd);
        mEditorEntities.Add(root);
        return root;
    }

    /// <summary>Scale 0.1 at the root's origin on the board's layer; drawn just above the root; its marker kept from acting.</summary>
    static void PlaceItemCopy(Node root, Node copy, string name)
    {
        copy.Transform.LocalScale = new Vector3(0.1f);
        copy.Transform.LocalPosition = Vector3.Zero;
        SetLayer(copy, Layers.Default);
        copy.Name = name;
        // Every renderer of the copy, not only its root's: our items draw from their children.
        var baseRenderer = root.GetComponent<Renderer>();
        if (baseRenderer != null)
        {
            foreach (var renderer in copy.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.SortingLayerValue = baseRenderer.SortingLayerValue;
                renderer.SortingOrder = baseRenderer.SortingOrder + 1;
            }
        }

        var marker = copy.GetComponent<ItemsController>();
        if (marker != null) marker.Enabled = false;
    }

    /// <summary>The whole story document, compact.</summary>
    public string ToJson()
    {
        var list = JsonValue.NewArray();
        foreach (var node in mEditorEntities)
        {
            var ae = node.GetComponent<ActionEntity>();
            if (ae != null) list.Add(ae.ToJson());
        }
        var doc = JsonValue.NewObject();
        doc["entities"] = list;
        return JsonWriter.Write(doc);
    }

    /// <summary>
    /// Adds a document's entities and their lines. The whole document is checked first; a bad one
    /// throws a <see cref="StoryDocumentException"/> and changes nothing. Lines are drawn for every
    /// entity on the board, so reading onto a board that is not empty draws the old lines again:
    /// <see cref="LoadDocument"/> clears the board first.
    /// </summary>
    public void Serialize(JsonValue levelJd)
    {
        StoryDocument.Check(levelJd, name => KoUtils.FindGameObjectByNameInAllChildren(mStagePrefabs, name));
        foreach (var element in levelJd["entities"].Items) AddEntitiesToEditorRoot(element);
        SerializeEntitiesConnected();
    }

    public void SerializeEntitiesConnected()
    {
        // The first entity of each id in board order, as a search from the start finds it: one
        // look-up a connection instead of a walk of the board, which grew with the square of a long chain.
        var firstOfId = new Dictionary<string, Node>(mEditorEntities.Count, StringComparer.Ordinal);
        foreach (var node in mEditorEntities)
            if (node.GetComponent<ActionEntity>() is { mEntityID: { } id }) firstOfId.TryAdd(id, node);
        foreach (var node in mEditorEntities)
        {
            var ae = node.GetComponent<ActionEntity>();
            if (ae == null) continue;
            foreach (var id in ae.mConnectedEntitiesID)
                if (id != null && firstOfId.TryGetValue(id, out var other)) AddConnectedLine(ae.Node, other);
        }
        SpreadLines();
    }

    public void FindConnectedEntities(ActionEntity ae)
    {
        foreach (var id in ae.mConnectedEntitiesID)
        {
            foreach (var node in mEditorEntities)
            {
                var other = node.GetComponent<ActionEntity>();
                if (other == null || !string.Equals(other.mEntityID, id, StringComparison.Ordinal)) continue;
                AddConnectedLine(ae.Node, node);
                break;
            }
        }
    }

    public Node AddConnectedLine(Node first, Node last)
    {
        var line = KoUtils.Instantiate(World, LineEntityPath, ccEditorRoot!);
        line.Transform.LocalPosition = Vector3.Zero;
        var le = line.GetComponent<LineEntity>()!;
        le.SetTwoItems(first, last);
        // Laid at once, so the line is in place before its first frame.
        var a = first.Transform.LocalPosition;
        var b = last.Transform.LocalPosition;
        le.UpdateLinePositionAndRotation(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        RoutesChanged();
        return line;
    }

    /// <summary>The line nodes under the editor root, in child order (the current one included).</summary>
    public List<LineEntity> Lines()
    {
        var lines = new List<LineEntity>();
        var root = ccEditorRoot!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.IsDestroyed) continue;
            var le = c.GetComponent<LineEntity>();
            if (le != null) lines.Add(le);
        }
        return lines;
    }

    /// <summary>Removes an entity with every line that touches it and every connection to it.</summary>
    public void DeleteEntity(Node entity)
    {
        var ae = entity.GetComponent<ActionEntity>();
        if (ae == null || !mEditorEntities.Remove(entity)) return;
        if (mParamsLayerBase != null) CloseParamsLayerBase(store: mParamsLayerBase.EditedEntity != ae);
        foreach (var line in Lines())
            if (line.Touches(entity)) World.Destroy(line.Node);
        foreach (var node in mEditorEntities)
        {
            var other = node.GetComponent<ActionEntity>()!;
            other.mConnectedEntitiesID.RemoveAll(id => id == ae.mEntityID);
            if (other.mNextItem == entity) other.mNextItem = null;
        }
        if (mFocusedEntity == entity) mFocusedEntity = null;
        if (mSelectedEditItem == entity) mSelectedEditItem = null;
        mSelection.Remove(entity);
        World.Destroy(entity);
        Log.Info($"Deleted: {ae.mAniName} ID:{ae.mEntityID}");
    }

    /// <summary>Empties the board: every entity and line goes, an open panel closes without storing.</summary>
    public void ClearBoard()
    {
        CloseParamsLayerBase(store: false);
        var root = ccEditorRoot!;
        for (int i = 0; i < root.ChildCount; i++) World.Destroy(root.GetChild(i));
        mEditorEntities.Clear();
        mSelection.Clear();
        mSelectedEditItem = null;
        mCurrentItemLine = null;
        mFocusedEntity = null;
        mIsClickedOneItem = false;
    }
}
