using Engine.Animation;
using Engine.Particles;

namespace Game.Effects;

/// <summary>
/// Little kicks of dust under a running guard, one per footfall: the relay's update events of
/// the run state give its play position, and each time it passes a half cycle (one foot down)
/// a few particles are emitted into a world-space system under the guard.
/// </summary>
public sealed class FootstepDust : StateMachineBehaviour4DotX
{
    static readonly int sRun = Animator.StringToHash("Run");

    public ParticleSystem? Dust;
    public int Kick = 3;

    float mLastHalf = -1f;
    public int Steps { get; private set; }

    public override void OnStateEnter(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (layerIndex == 0) mLastHalf = -1f;
    }

    public override void OnStateUpdate(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateUpdate(animator, stateInfo, layerIndex);
        if (layerIndex != 0 || stateInfo.ShortNameHash != sRun) return;
        // Two footfalls a cycle: count half cycles played.
        float half = MathF.Floor(stateInfo.NormalizedTime * 2f);
        if (mLastHalf >= 0f && half > mLastHalf)
        {
            Steps++;
            Dust?.Emit(Kick);
        }
        mLastHalf = half;
    }
}
