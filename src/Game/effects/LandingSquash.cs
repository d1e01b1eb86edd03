using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Game.Effects;

/// <summary>
/// Squash and stretch of a character's drawn body: stretched tall for a moment as it takes off,
/// squashed flat and springing back as it lands, harder the faster it came down. It scales the
/// bone root after the animator has posed it (the feet stay on the ground) and before skinning;
/// the body, its collider and the play are untouched. Game time, so a freeze holds it too.
/// </summary>
public sealed class LandingSquash : Component, IPostAnimation
{
    public const string BoneName = "Bip001";
    /// <summary>Deepest squash (a share of the height) and the landing speed that gives it, units per second.</summary>
    public float MaxSquash = 0.28f, FullSquashSpeed = 12f;
    public float Stretch = 0.14f;
    public float Seconds = 0.32f;

    Transform? mBone;
    float mAge = float.PositiveInfinity;
    float mAmount;
    Vector3 mBasePosition, mSetPosition;

    /// <summary>The height factor the body is drawn with now (1 at rest).</summary>
    public float HeightScale { get; private set; } = 1f;

    /// <summary>Puts squash and stretch on <paramref name="character"/> (once).</summary>
    public static LandingSquash Add(Node character) =>
        character.GetComponent<LandingSquash>() ?? character.AddComponent<LandingSquash>();

    protected override void OnStart() => mBone = Node.Transform.Find(BoneName);
    protected override void OnEnable() => World.Service<PostAnimationSystem>().Add(this);
    protected override void OnDisable() => World.TryGetService<PostAnimationSystem>()?.Remove(this);

    /// <summary>The character came down at <paramref name="speed"/> units per second.</summary>
    public void Land(float speed)
    {
        mAge = 0f;
        mAmount = -MaxSquash * Math.Clamp(speed / FullSquashSpeed, 0.25f, 1f);
    }

    /// <summary>The character took off on its own jump.</summary>
    public void TakeOff()
    {
        mAge = 0f;
        mAmount = Stretch;
    }

    /// <summary>Height factor <paramref name="age"/> seconds into a squash (negative amount) or stretch: a damped spring back to 1.</summary>
    public static float HeightAt(float amount, float age, float seconds)
    {
        if (!(age < seconds)) return 1f;
        float t = age / seconds;
        return 1f + amount * (1f - t) * (1f - t) * MathF.Cos(t * MathF.PI * 1.5f);
    }

    protected override void OnUpdate() => mAge += World.Time.DeltaTime;

    void IPostAnimation.OnPostAnimation()
    {
        var bone = mBone;
        if (bone == null) return;
        // The animator writes the bone's position each frame it poses; one it left alone still holds ours.
        var now = bone.LocalPosition;
        if (now != mSetPosition) mBasePosition = now;
        float h = HeightAt(mAmount, mAge, Seconds);
        HeightScale = h;
        float w = 1f / MathF.Sqrt(MathF.Max(h, 0.2f)); // keeps the volume
        bone.LocalScale = new Vector3(w, h, w);
        // Scaled about the bone root: lowered with it, so the feet stay where they were.
        mSetPosition = new Vector3(mBasePosition.X, mBasePosition.Y * h, mBasePosition.Z);
        bone.LocalPosition = mSetPosition;
    }
}
