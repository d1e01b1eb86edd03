using System.Numerics;
using Engine.Physics;

namespace Game.Game;

// The run on the ground forgives its contacts: it steps up kerbs and slides along walls. Flight is
// left alone (any contact there is a landing, see the contacts).
public sealed partial class PlayerEntity
{
    /// <summary>Highest ledge a run steps up, world units above the feet (a fifth of the bomber's height).</summary>
    public const float StepHeight = 0.3f;

    /// <summary>Lowest rise that counts as a ledge: less is the ground's own unevenness.</summary>
    public const float StepMinRise = 0.02f;

    // How far beyond the capsule's side the run looks for a ledge or a wall: a step's run (0.18 at
    // full speed) and a little more, so the bomber meets it before the solver pushes it back.
    const float ProbeAhead = 0.2f;

    // The wall probe: a ball swept forward at knee-to-chest height, above any ledge it could step.
    const float WallProbeRadius = 0.3f;

    /// <summary>
    /// The run's velocity on the ground for a run of <paramref name="speed"/> along
    /// <paramref name="dir"/>: up a low ledge just ahead, and along a wall it meets (the part
    /// into the wall removed, the part along it kept). Head-on into a wall it is zero.
    /// </summary>
    Vector3 GroundRun(Vector3 dir, float speed)
    {
        var want = dir * speed;
        if (mRigidbody == null || dir == Vector3.Zero) return want;
        if (TryStepUp(dir)) return want;
        for (int i = 0; i < 2 && want != Vector3.Zero; i++)
        {
            if (!WallAhead(SafeNormalize(want), out var normal)) break;
            float into = Vector3.Dot(want, normal);
            if (into >= 0f) break;
            want -= normal * into;
            // What is left of a run nearly square to the wall is no slide but a stop.
            if (want.LengthSquared() < 1e-4f) want = Vector3.Zero;
        }
        return want;
    }

    float CapsuleRadius => GetComponent<CapsuleCollider>()?.Radius ?? 0.42f;

    /// <summary>
    /// Lifts the body onto a ledge right ahead whose top is at most <see cref="StepHeight"/> above
    /// the feet, when the bomber stands on something and there is room above the ledge. A slope
    /// is no ledge: the rise must have a face.
    /// </summary>
    bool TryStepUp(Vector3 dir)
    {
        var physics = PhysicsWorld.Of(World);
        var feet = BodyPosition;
        const QueryTriggerInteraction solid = QueryTriggerInteraction.Ignore;
        // Standing, not falling past an edge with the grounded flag still set.
        if (!physics.Raycast(feet + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, 0.2f, triggers: solid)) return false;
        float reach = CapsuleRadius + ProbeAhead;
        var ahead = feet + dir * reach;
        if (!physics.Raycast(ahead + new Vector3(0f, StepHeight + 0.05f, 0f), -Vector3.UnitY, out var top, StepHeight + 0.05f, triggers: solid)) return false;
        float rise = top.Point.Y - feet.Y;
        if (rise <= StepMinRise || rise > StepHeight || top.Normal.Y < 1f - WallNormalY) return false;
        // A face between the feet and the top: otherwise the ground just rises ahead.
        if (!physics.Raycast(feet + new Vector3(0f, rise * 0.5f, 0f), dir, out var face, reach, triggers: solid) || MathF.Abs(face.Normal.Y) >= WallNormalY) return false;
        // Room for the body over the ledge: nothing within reach at knee and head height.
        for (float h = StepHeight + 0.1f; h < 1.6f; h += 0.6f)
            if (physics.Raycast(feet + new Vector3(0f, rise + h, 0f), dir, reach, triggers: solid)) return false;
        mRigidbody!.Position = feet + new Vector3(0f, rise + 0.01f, 0f);
        var v = mRigidbody.Velocity;
        if (v.Y < 0f) mRigidbody.Velocity = v with { Y = 0f };
        return true;
    }

    /// <summary>A wall (a face far from level) the capsule's side meets within a short run along <paramref name="dir"/>; its normal made level.</summary>
    bool WallAhead(Vector3 dir, out Vector3 normal)
    {
        normal = default;
        var centre = BodyPosition + new Vector3(0f, StepHeight + WallProbeRadius + 0.05f, 0f);
        float reach = CapsuleRadius - WallProbeRadius + ProbeAhead;
        if (!PhysicsWorld.Of(World).SphereCast(centre, WallProbeRadius, dir, out var hit, reach, triggers: QueryTriggerInteraction.Ignore)) return false;
        if (MathF.Abs(hit.Normal.Y) >= WallNormalY || hit.Node.Tag == "Enemy") return false;
        normal = SafeNormalize(Flat(hit.Normal));
        return normal != Vector3.Zero;
    }
}
