using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Config;

namespace Game.Game;

/// <summary>
/// Keeps the main camera behind the player on the line from the house through the player,
/// <see cref="CameraHeight"/> above it. It looks at the player, unless the house or a guard would
/// then stand above the band the interface leaves free at the top of the screen: the view then
/// tips up just enough to show them under the interface, never so far that the player sinks below
/// <see cref="PlayerLowest"/> of the screen. When the player drops below the ground it last stood
/// over with nothing under it (into a gap, off an edge), the camera stops sinking with it and
/// closes in over it, so the fall is seen from above instead of from inside the stone behind it.
/// Moves in the physics step, with the bodies; stays put while the player is dead.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>Horizontal reach of the camera behind the player when player and house are level.</summary>
    public const float Distance = 12f;
    /// <summary>Lowest the player may be shown, as a fraction of the screen's height from the top.</summary>
    public const float PlayerLowest = 0.78f;
    /// <summary>Free space kept between the interface's lower edge and what is framed under it, as a fraction of the screen's height.</summary>
    public const float TopGap = 0.02f;
    /// <summary>Height of a guard's head above its feet, world units.</summary>
    public const float GuardHeight = 2.2f;
    /// <summary>Horizontal reach of the camera behind a player falling into nothing.</summary>
    public const float FallReach = 1.8f;
    /// <summary>Time the camera takes to close in over a fall, seconds of game time.</summary>
    public const float FallBlendSeconds = 0.25f;
    /// <summary>How far below the ground it left the player must be before a drop counts as a fall.</summary>
    public const float FallMargin = 0.3f;
    /// <summary>How far down the camera looks for ground under the player.</summary>
    public const float GroundProbe = 60f;

    public Transform? PlayerTransform;
    public Transform? HouseTransform;
    /// <summary>Camera position relative to the player.</summary>
    public Vector3 Offset;
    public float CameraHeight = 7f;
    /// <summary>The house's box in the world (set with the level); its top is kept under the interface.</summary>
    public Bounds? HouseBounds;
    /// <summary>Fraction of the screen's height, from the top, that the interface covers (the game scene measures it).</summary>
    public float TopCover = 0.15f;

    Camera? mCamera;
    // Height of the last ground seen under the player; a fall is measured from it.
    float mGroundY = float.NegativeInfinity;
    // 0 while the player is over ground, rising to 1 as the camera closes in over a fall.
    float mFall;

    /// <summary>Whether the player is falling with nothing under it (the camera closes in over it).</summary>
    public bool IsFollowingFall { get; private set; }
    /// <summary>How many times since the camera was made it closed in all the way over a fall.</summary>
    public int FallsShown { get; private set; }
    /// <summary>
    /// The heading (degrees about the vertical) of the camera looking straight at the player,
    /// whatever way the view is tipped: the joystick steers by it, so framing the goal never
    /// changes where a drag sends the player.
    /// </summary>
    public float HeadingYaw { get; private set; }
    public bool HasHeading { get; private set; }

    // Everything the player could stand on: not the characters, their effects or triggers.
    const int GroundMask = PhysicsWorld.DefaultRaycastLayers & ~(1 << GameLayers.Player) & ~(1 << GameLayers.Enemy) & ~(1 << GameLayers.Effect);

    protected override void OnStart()
    {
        if (!TryGetPositions(out var p, out var h)) return;
        var d = p - h;
        Offset = new Vector3(d.X, CameraHeight, d.Z);
    }

    // Fixed step, game time: the player's body moves here, so the camera follows without lag.
    protected override void OnFixedStep()
    {
        var gm = GameManager.Of(World);
        if (gm.IsDie) return;
        if (!TryGetPositions(out var p, out var h)) return;
        Vector3 n;
        if (gm.CameraPositionNeedSet)
        {
            // First step after a level load: keep the direction the camera already had.
            gm.CameraPositionNeedSet = false;
            n = Normalized(Offset) * Distance;
            mGroundY = p.Y;
            mFall = 0f;
        }
        else
        {
            // The vertical part counts: a player high above the house brings the camera closer.
            n = Normalized(p - h) * Distance;
        }
        Offset = new Vector3(n.X, CameraHeight, n.Z);
        if (FollowFall(p))
        {
            // Closer over the player, and no lower than the ground it fell from allows.
            var flat = new Vector2(n.X, n.Z);
            float reach = flat.Length();
            var dir = reach > 1e-5f ? flat / reach : Vector2.Zero;
            float r = reach + (FallReach - reach) * mFall;
            float height = CameraHeight + MathF.Max(0f, mGroundY - p.Y) * mFall;
            Transform.Position = p + new Vector3(dir.X * r, height, dir.Y * r);
            LookAtPlayer(p);
            return;
        }
        Transform.Position = p + Offset;
        Aim(p, gm);
    }

    // Notes the ground under the player and whether it is falling past it into nothing; moves
    // the blend toward the fall view or back. True while the fall view is (partly) on.
    bool FollowFall(Vector3 p)
    {
        var physics = World.TryGetService<PhysicsWorld>();
        bool falling = false;
        if (physics != null)
        {
            if (physics.Raycast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, GroundProbe, GroundMask, QueryTriggerInteraction.Ignore))
                mGroundY = hit.Point.Y;
            else
                falling = p.Y < mGroundY - FallMargin;
        }
        IsFollowingFall = falling;
        float step = World.Time.FixedDeltaTime / FallBlendSeconds;
        float was = mFall;
        mFall = falling ? MathF.Min(1f, mFall + step) : MathF.Max(0f, mFall - step);
        if (mFall >= 1f && was < 1f) FallsShown++;
        return mFall > 0f;
    }

    // Looks at the player, or as much higher as the house and the guards need (see the class).
    void Aim(Vector3 player, GameManager gm)
    {
        mCamera ??= GetComponent<Camera>();
        var c = Transform.Position;
        var f = Normalized(new Vector3(player.X - c.X, 0f, player.Z - c.Z));
        // Looked at first in any case: the heading is that of the plain view.
        LookAtPlayer(player);
        if (mCamera == null || mCamera.Orthographic || f == Vector3.Zero) return;

        float t = MathF.Tan(mCamera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float atPlayer = Elevation(c, f, player);
        // A point at elevation a shows at tan(a - pitch) / t above the screen's middle (in half heights).
        float topLimit = MathF.Atan((1f - 2f * (TopCover + TopGap)) * t);
        float pitch = atPlayer;
        if (HouseBounds is { } b && HouseTransform != null && !HouseTransform.Node.IsDestroyed)
        {
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, b.Max.Y, (i & 2) == 0 ? b.Min.Z : b.Max.Z);
                pitch = MathF.Max(pitch, Elevation(c, f, corner) - topLimit);
            }
        }
        var guards = gm.mEnemies;
        for (int i = 0; i < guards.Count; i++)
        {
            var g = guards[i];
            if (g == null || g.Node.IsDestroyed) continue;
            pitch = MathF.Max(pitch, Elevation(c, f, g.Transform.Position + new Vector3(0f, GuardHeight, 0f)) - topLimit);
        }
        pitch = MathF.Min(pitch, atPlayer + MathF.Atan((2f * PlayerLowest - 1f) * t));

        if (pitch == atPlayer) return;
        var dir = f * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    void LookAtPlayer(Vector3 player)
    {
        Transform.LookAt(player);
        HeadingYaw = Transform.EulerAngles.Y;
        HasHeading = true;
    }

    // Angle above the horizontal at which the camera at c, heading f, sees x; points beside or
    // behind the camera count as straight ahead at their height, so they ask for nothing.
    static float Elevation(Vector3 c, Vector3 f, Vector3 x)
    {
        float d = Vector3.Dot(x - c, f);
        return d > 0.1f ? MathF.Atan2(x.Y - c.Y, d) : float.NegativeInfinity;
    }

    bool TryGetPositions(out Vector3 player, out Vector3 house)
    {
        player = house = default;
        if (PlayerTransform == null || PlayerTransform.Node.IsDestroyed || HouseTransform == null || HouseTransform.Node.IsDestroyed)
            return false;
        player = PlayerTransform.Position;
        house = HouseTransform.Position;
        return true;
    }

    // Zero for a vector too short to have a direction (player standing on the house's origin).
    static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
