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
    bool mNotALanding;
    public int Landings { get; private set; }

    /// <summary>
    /// The flight ends against a wall, not on a floor: the grounded state that follows raises no
    /// dust and no thud (it would read as a landing where the character is about to fall).
    /// </summary>
    public void EndedAgainstWall() => mNotALanding = true;

    public override void OnStateEnter(IAnimatorStateSource animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (layerIndex != 0) return;
        if (stateInfo.ShortNameHash == sAir)
        {
            mInAir = true;
            mNotALanding = false;
            return;
        }
        if (!mInAir) return;
        mInAir = false;
        if (mNotALanding)
        {
            mNotALanding = false;
            return;
        }
        Landings++;
        Dust?.Emit(Puff);
        // Tests run the character without the sound table; the game always has it.
        var sounds = SoundKeys.Of(World);
        if (sounds.OnKey2Audio != null) sounds.PlayEffect(SoundKey);
    }
}
