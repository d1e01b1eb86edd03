using Engine.Animation;
using Engine.Particles;
using Game.Audio;

namespace Game.Effects;

/// <summary>
/// The bomber's landing feedback: when its animator enters a grounded state after the air
/// state, a puff of dust at its feet and a soft thud. Reads the state relay's enter events; the
/// dust is a world-space particle system under the character that is only emitted into.
/// </summary>
public sealed class LandingDust : StateMachineBehaviour4DotX
{
    public const string SoundKey = "1003";
    static readonly int sAir = Animator.StringToHash("Air");

    public ParticleSystem? Dust;
    public int Puff = 10;

    bool mInAir;
    public int Landings { get; private set; }

    public override void OnStateEnter(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (layerIndex != 0) return;
        if (stateInfo.ShortNameHash == sAir)
        {
            mInAir = true;
            return;
        }
        if (!mInAir) return;
        mInAir = false;
        Landings++;
        Dust?.Emit(Puff);
        // Tests run the character without the sound table; the game always has it.
        var sounds = SoundKeys.Of(World);
        if (sounds.OnKey2Audio != null) sounds.PlayEffect(SoundKey);
    }
}
