using Engine.Animation;
using Engine.Core;

namespace Game.Effects;

/// <summary>
/// Turns the animator's per-layer state changes into four events: entered, entry completed,
/// still running, left. A blended transition is a phase of its own: its target is entered when
/// it begins and completed when it ends, and the state it started from is left when it ends.
/// Polls once a frame in the post-animation slot, so it sees the states the animator has just
/// settled on. Subclasses may override the four <c>On…</c> operations instead of subscribing, and the poll.
/// </summary>
public class StateMachineBehaviour4DotX : Component, IPostAnimation
{
    public event EventSMB4DotX? onStateEnter;
    public event EventSMB4DotX? onStateEnterCompleted;
    public event EventSMB4DotX? onStateUpdate;
    public event EventSMB4DotX? onStateExit;

    /// <summary>The watched state machine: the node's animator unless something else was set before the start.</summary>
    internal IAnimatorStateSource? mAnimator;
    internal int[] mLayerLastStateNameHash = Array.Empty<int>();
    internal AnimatorStateInfo[] mLayerLastStateInfos = Array.Empty<AnimatorStateInfo>();
    internal bool[] mLayerStateIsInTranslated = Array.Empty<bool>();
    internal int mLayerCount;
    // The target each running transition reported as entered, for the case where a direct play ends it elsewhere.
    AnimatorStateInfo[] mLayerNextStateInfos = Array.Empty<AnimatorStateInfo>();

    public int LayerCount => mLayerCount;

    public virtual void OnStateEnter(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        onStateEnter?.Invoke(animator, stateInfo, layerIndex);
    public virtual void OnStateEnterCompleted(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        onStateEnterCompleted?.Invoke(animator, stateInfo, layerIndex);
    public virtual void OnStateUpdate(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        onStateUpdate?.Invoke(animator, stateInfo, layerIndex);
    public virtual void OnStateExit(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        onStateExit?.Invoke(animator, stateInfo, layerIndex);

    protected override void OnEnable() => World.Service<PostAnimationSystem>().Add(this);
    protected override void OnDisable() => World.TryGetService<PostAnimationSystem>()?.Remove(this);

    protected override void OnStart()
    {
        mAnimator ??= GetComponent<Animator>();
        mLayerCount = mAnimator?.LayerCount ?? 0;
        mLayerLastStateNameHash = new int[mLayerCount];
        mLayerLastStateInfos = new AnimatorStateInfo[mLayerCount];
        mLayerStateIsInTranslated = new bool[mLayerCount];
        mLayerNextStateInfos = new AnimatorStateInfo[mLayerCount];
        for (int i = 0; i < mLayerCount; i++)
        {
            mLayerLastStateNameHash[i] = -1;
            mLayerStateIsInTranslated[i] = false;
        }
    }

    /// <summary>
    /// The late per-frame poll: every watched layer, in layer order, after the animator has
    /// written the frame's poses. A subclass may take it over (or add to it around the base call).
    /// </summary>
    public virtual void OnPostAnimation()
    {
        var src = mAnimator;
        if (!FitLayers(src)) return;
        for (int i = 0; i < mLayerCount; i++) PollLayer(src!, i);
    }

    /// <summary>
    /// Keeps the watched layers within what the state machine has now: a machine that lost
    /// layers is watched on those it kept, one without layers (or gone) stops the relay. One
    /// warning either way; layers added later are not watched.
    /// </summary>
    bool FitLayers(IAnimatorStateSource? src)
    {
        int have = src == null || src is Component { IsDestroyed: true } ? 0 : src.LayerCount;
        if (have >= mLayerCount && mLayerCount > 0) return true;
        if (have <= 0)
        {
            Log.Warning($"StateMachineBehaviour4DotX on '{Node.Path}': the animator has no layers to watch; the relay stops.");
            Enabled = false;
            return false;
        }
        Log.Warning($"StateMachineBehaviour4DotX on '{Node.Path}': the animator has {have} layer(s), {mLayerCount} were watched; watching {have}.");
        mLayerCount = have;
        Array.Resize(ref mLayerLastStateNameHash, have);
        Array.Resize(ref mLayerLastStateInfos, have);
        Array.Resize(ref mLayerStateIsInTranslated, have);
        Array.Resize(ref mLayerNextStateInfos, have);
        return true;
    }

    void PollLayer(IAnimatorStateSource src, int i)
    {
        if (!src.IsInTransition(i))
        {
            var cur = src.GetCurrentStateInfo(i);
            if (!mLayerStateIsInTranslated[i])
            {
                if (cur.FullPathHash == mLayerLastStateNameHash[i])
                {
                    OnStateUpdate(src, cur, i);
                    return;
                }
                if (mLayerLastStateNameHash[i] != -1) OnStateExit(src, mLayerLastStateInfos[i], i);
                mLayerLastStateNameHash[i] = cur.FullPathHash;
                mLayerLastStateInfos[i] = cur;
                OnStateEnter(src, cur, i);
                OnStateEnterCompleted(src, cur, i);
                return;
            }

            // A transition has ended since the previous poll.
            mLayerStateIsInTranslated[i] = false;
            OnStateExit(src, mLayerLastStateInfos[i], i);
            if (cur.FullPathHash != mLayerLastStateNameHash[i])
            {
                // A direct play ended it in another state: the target entered at its start is
                // left and the state now playing entered, now rather than a frame later.
                var target = mLayerNextStateInfos[i];
                if (target.FullPathHash != mLayerLastStateInfos[i].FullPathHash) OnStateExit(src, target, i);
                mLayerLastStateNameHash[i] = cur.FullPathHash;
                mLayerLastStateInfos[i] = cur;
                OnStateEnter(src, cur, i);
                OnStateEnterCompleted(src, cur, i);
                return;
            }
            OnStateEnterCompleted(src, cur, i);
            OnStateUpdate(src, cur, i);
            mLayerLastStateInfos[i] = cur;
            return;
        }

        var next = src.GetNextStateInfo(i);
        if (!mLayerStateIsInTranslated[i])
        {
            mLayerLastStateInfos[i] = src.GetCurrentStateInfo(i);
            mLayerStateIsInTranslated[i] = true;
        }
        mLayerNextStateInfos[i] = next;
        if (next.FullPathHash == mLayerLastStateNameHash[i])
        {
            OnStateUpdate(src, next, i);
        }
        else
        {
            mLayerLastStateNameHash[i] = next.FullPathHash;
            OnStateEnter(src, next, i);
        }
    }
}
