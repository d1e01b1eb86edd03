using System.Text;
using Engine.Core;

namespace Game.Editor;

/// <summary>One problem of the story graph: the entity it is about (none for the whole graph) and what is wrong.</summary>
public readonly record struct GraphProblem(Node? Entity, string Text);

// Checks on the graph, run after every change: marked on the entities and listed.
public sealed partial class EditorScene
{
    public const string ProblemMarkNode = "ProblemMark";

    readonly List<GraphProblem> mProblems = new();
    readonly HashSet<Node> mProblemNodes = new();

    public IReadOnlyList<GraphProblem> Problems => mProblems;

    bool HasProblem(Node n) => mProblemNodes.Contains(n);

    /// <summary>
    /// The graph's problems: no Begin or more than one; entities no path from a Begin reaches; a
    /// Choose without both a True and a False next; a Skeleton whose state is not a parameter of
    /// its animator; an entity that leads nowhere and is not an End.
    /// </summary>
    public List<GraphProblem> CheckGraph()
    {
        var problems = new List<GraphProblem>();
        var byId = new Dictionary<string, Node>(StringComparer.Ordinal);
        var begins = new List<Node>();
        foreach (var n in mEditorEntities)
        {
            var ae = n.GetComponent<ActionEntity>()!;
            byId.TryAdd(ae.mEntityID, n);
            if (ae.mType == ActionEntity.Type.Begin) begins.Add(n);
        }
        if (begins.Count == 0) problems.Add(new(null, EditorText.Tr(World, EditorText.NoBegin)));
        else if (begins.Count > 1) problems.Add(new(null, EditorText.Tr(World, EditorText.ManyBegins, begins.Count)));

        // Reached from any Begin, following the stored connections.
        var reached = new HashSet<Node>(begins);
        var queue = new Queue<Node>(begins);
        while (queue.Count > 0)
        {
            foreach (var id in queue.Dequeue().GetComponent<ActionEntity>()!.mConnectedEntitiesID)
                if (byId.TryGetValue(id, out var next) && reached.Add(next)) queue.Enqueue(next);
        }

        foreach (var n in mEditorEntities)
        {
            var ae = n.GetComponent<ActionEntity>()!;
            string who = $"{ae.DisplayName} ({ae.mType})";
            if (begins.Count > 0 && !reached.Contains(n)) problems.Add(new(n, EditorText.Tr(World, EditorText.Unreachable, who)));
            bool leads = false, toTrue = false, toFalse = false;
            foreach (var id in ae.mConnectedEntitiesID)
            {
                if (!byId.TryGetValue(id, out var next)) continue;
                leads = true;
                var kind = next.GetComponent<ActionEntity>()!.mType;
                toTrue |= kind == ActionEntity.Type.True;
                toFalse |= kind == ActionEntity.Type.False;
            }
            if (ae.mType == ActionEntity.Type.Choose && !(toTrue && toFalse))
                problems.Add(new(n, EditorText.Tr(World, EditorText.ChooseBranches, who)));
            if (ae.mType == ActionEntity.Type.Skeleton && !StateIsParameter(ae))
                problems.Add(new(n, EditorText.Tr(World, EditorText.UnknownState, who, ae.Skeleton_State)));
            if (!leads && ae.mType != ActionEntity.Type.End)
                problems.Add(new(n, EditorText.Tr(World, EditorText.DeadEnd, who)));
        }
        return problems;
    }

    static bool StateIsParameter(ActionEntity ae)
    {
        var animator = ae.ItemAnimator();
        if (animator == null) return false;
        for (int i = 0; i < animator.ParameterCount; i++)
            if (animator.GetParameter(i).Name == ae.Skeleton_State) return true;
        return false;
    }

    /// <summary>Checks the graph again: marks the entities with problems and fills the list.</summary>
    public void RunChecks()
    {
        mProblems.Clear();
        mProblems.AddRange(CheckGraph());
        mProblemNodes.Clear();
        foreach (var p in mProblems)
            if (p.Entity != null) mProblemNodes.Add(p.Entity);
        foreach (var n in mEditorEntities) n.FindDescendant(ProblemMarkNode)?.SetActive(mProblemNodes.Contains(n));
        ccChecksTitle_Text!.Value = mProblems.Count == 0
            ? EditorText.Tr(World, EditorText.ChecksNone)
            : EditorText.Tr(World, EditorText.ChecksCount, mProblems.Count);
        var list = new StringBuilder();
        foreach (var p in mProblems) list.Append("- ").Append(p.Text).Append('\n');
        ccChecksText_Text!.Value = list.ToString();
    }

    /// <summary>Shows or hides the list of problems (checked afresh when shown).</summary>
    public void ToggleChecks()
    {
        var layer = ccChecksLayer!;
        layer.SetActive(!layer.ActiveSelf);
        if (!layer.ActiveSelf) return;
        RunChecks();
        Log.Info($"Checks: {mProblems.Count} problems");
    }
}
