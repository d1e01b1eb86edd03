using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Ko;

/// <summary>
/// Swings chains of bones after the character's motion. Runs in the frame's post-animation slot
/// (after the animator wrote the pose, before skinning): the first pass takes the rest pose,
/// every pass then steps each bone in array order with one time unit per frame, so the
/// constants are per-frame values tuned for 60 frames per second. Bones and colliders are
/// template data; nothing here adds physics, so the sway never changes gameplay.
/// </summary>
public class SpringSkeleton : Component, IPostAnimation
{
    public Vector3 Gravity = new(0, -0.0001f, 0);
    public Vector3 RandomGravity = Vector3.Zero;
    public float RandomGravitySpeed = 1.0f;
    public float StiffnessScale = 0.01f;
    public float DynamicRatio = 1.0f;
    public float DragScale = 0.4f;
    public SpringCollider[] mSpringColliders = Array.Empty<SpringCollider>();
    public SpringBone[] mSpringBones = Array.Empty<SpringBone>();

    bool mInitialised;

    protected override void OnEnable() => World.Service<PostAnimationSystem>().Add(this);
    protected override void OnDisable() => World.TryGetService<PostAnimationSystem>()?.Remove(this);

    void IPostAnimation.OnPostAnimation()
    {
        if (!mInitialised)
        {
            mInitialised = true;
            for (int i = 0; i < mSpringBones.Length; i++) mSpringBones[i]?.Init();
        }
        Step(World.Time.Time);
    }

    /// <summary>One pass over every bone, with the wind noise read at <paramref name="gameTime"/> seconds.</summary>
    public void Step(float gameTime)
    {
        float n = Noise.Perlin(gameTime * RandomGravitySpeed, 0f);
        var g = Gravity + RandomGravity * (n - 0.5f);
        for (int i = 0; i < mSpringBones.Length; i++)
            mSpringBones[i]?.UpdateSpring(DynamicRatio, g, DragScale, StiffnessScale, mSpringColliders);
    }

    /// <summary>Editor-only drawing; nothing to draw in the running game.</summary>
    public void DrawDebug() { }
}
