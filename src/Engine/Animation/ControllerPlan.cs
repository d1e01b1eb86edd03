/*
 * Flattens a controller into index tables for playback and rejects transitions that cannot be
 * played. Build walks layers, states and tracks in order, giving each distinct path a bone index,
 * while Check validates each transition and resolves its parameter names to indices. Those indices
 * are stored on the transition itself, not in the plan, so building also changes the controller's
 * objects. Version and ClipsUnchanged let a holder compare a plan with the controller and clips it
 * was built from.
 */
namespace Engine.Animation;

/// <summary>
/// A controller checked and indexed for playing: the distinct node paths its clips animate and,
/// for each state, which of those paths each track of its clip poses.
/// </summary>
internal sealed class ControllerPlan
{
    public int Version;
    public string[] BonePaths = Array.Empty<string>();
    /// <summary>
    /// Values index BonePaths; a state without a clip has an empty row.
    /// </summary>
    public int[][][] TrackBones = Array.Empty<int[][]>(); // [layer][state][track] → bone
    readonly List<(AnimationClip clip, int tracks)> _clips = new();

    /// <summary>
    /// Compares track counts only: a clip built with 3 tracks that now has 4 gives false, because
    /// its row in TrackBones no longer matches its tracks.
    /// </summary>
    public bool ClipsUnchanged()
    {
        foreach (var (clip, tracks) in _clips)
            if (clip.Tracks.Count != tracks) return false;
        return true;
    }

    public static ControllerPlan Build(AnimatorController c)
    {
        var plan = new ControllerPlan { Version = c.Version };
        var paths = new List<string>();
        var index = new Dictionary<string, int>();
        plan.TrackBones = new int[c.Layers.Count][][];
        for (int l = 0; l < c.Layers.Count; l++)
        {
            var layer = c.Layers[l];
            plan.TrackBones[l] = new int[layer.States.Count][];
            for (int s = 0; s < layer.States.Count; s++)
            {
                var state = layer.States[s];
                var clip = state.Clip;
                var map = new int[clip?.Tracks.Count ?? 0];
                for (int t = 0; t < map.Length; t++)
                {
                    string path = clip!.Tracks[t].Path;
                    // Indices follow first sight across all layers: tracks "Hips", "Spine" map to
                    // [0, 1], and a later clip with "Spine", "Head" maps to [1, 2].
                    if (!index.TryGetValue(path, out int bone))
                    {
                        bone = paths.Count;
                        paths.Add(path);
                        index[path] = bone;
                    }
                    map[t] = bone;
                }
                if (clip != null) plan._clips.Add((clip, map.Length));
                plan.TrackBones[l][s] = map;
                foreach (var tr in state.Transitions) Check(c, layer, tr);
            }
            foreach (var tr in layer.AnyStateTransitions) Check(c, layer, tr);
        }
        plan.BonePaths = paths.ToArray();
        return plan;
    }

    static void Check(AnimatorController c, AnimatorLayer layer, AnimatorTransition t)
    {
        string where = $"Controller '{c.Name}', layer '{layer.Name}', transition {t}";
        if (!t.HasExitTime && t.Conditions.Count == 0)
            throw new InvalidOperationException($"{where}: has neither an exit time nor a condition, so it would fire at once every time.");
        // The negated comparison rejects NaN as well as negatives; IsFinite adds positive
        // infinity.
        if (!(t.Duration >= 0f) || !float.IsFinite(t.Duration)) throw new InvalidOperationException($"{where}: duration {t.Duration} must be 0 or more seconds.");
        if (t.HasExitTime && (!(t.ExitTime >= 0f) || !float.IsFinite(t.ExitTime))) throw new InvalidOperationException($"{where}: exit time {t.ExitTime} must be 0 or more.");
        // Unlike the exit time, the offset may be negative.
        if (!float.IsFinite(t.Offset)) throw new InvalidOperationException($"{where}: offset must be finite.");
        var indices = new int[t.Conditions.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            var cond = t.Conditions[i];
            int p = c.ParameterIndex(cond.Parameter);
            if (p < 0) throw new InvalidOperationException($"{where}: condition on unknown parameter '{cond.Parameter}'.");
            var type = c.Parameters[p].Type;
            // Equality tests are for Int only, so a Float parameter must use Greater or Less.
            bool fits = cond.Mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type is AnimatorParameterType.Int,
                _ => false,
            };
            if (!fits) throw new InvalidOperationException($"{where}: condition {cond.Mode} does not apply to {type} parameter '{cond.Parameter}'.");
            indices[i] = p;
        }
        // Assigned only once every condition has passed, so a transition that throws keeps its
        // previous indices, though transitions checked before it already hold new ones.
        t.ConditionParameters = indices;
    }
}
