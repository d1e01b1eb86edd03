using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Routines;
using Game.Config;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The player's character: runs along its facing while the finger drags, turns toward the drag
/// relative to the camera, jumps on a flick, is knocked through the air by guards, destroys the
/// house when it comes near and dies below the map or at a bound. Commands arrive from the game
/// scene in the physics step (drag) or the pointer handlers (release); contacts and triggers
/// arrive after the physics step. All on the main thread.
/// </summary>
public sealed partial class PlayerEntity : Component, ICollisionHandler, ITriggerHandler
{
    public const string TemplatePath = "Entities/Chatacter/bomberman";
    public const string HitEffectPath = "Effect/ITO/hit";
    public const string HouseEffectPath = "Effect/ITO/baozha";
    public const string MoveStateParameter = "MoveState";

    /// <summary>Horizontal launch speed of a jump at ratio 1, units per second.</summary>
    public const float JumpForwardSpeed = 30f;
    /// <summary>Seconds after a jump during which the character can neither run, turn on the ground nor jump again.</summary>
    public const float JumpRecoveryTime = 1.367f;
    /// <summary>Height of the wall check's ray above the character's feet.</summary>
    public const float WallCheckHeight = 0.25f;
    public const float WallCheckLength = 100f;
    /// <summary>A wall this close in front turns the jump into a hop straight up.</summary>
    public const float WallNearDistance = 1f;
    public const float WallJumpDivisor = 1.2f;
    public const float StopDelay = 0.3f;
    /// <summary>Within this distance of the house's origin the house bursts.</summary>
    public const float HouseReachDistance = 4f;
    public const float DeathHeight = -3f;
    public const float FallDieDelay = 1f;
    public const float BoundDieDelay = 0.3f;
    public const float HouseBurstImpulse = 30f;
    public const float HouseBurstAngularImpulse = 80f;
    public const float EffectLifetime = 2f;

    /// <summary>In flight the facing follows the drag by at most this many degrees off the launch direction.</summary>
    public const float SkySteerLimit = 30f;
    /// <summary>A drag this far (degrees) against the flight switches steering off.</summary>
    public const float SkySteerCutoff = 150f;

    static readonly int sMoveState = Animator.StringToHash(MoveStateParameter);

    Node? mParent;
    Animator? mAnimator;
    Rigidbody? mRigidbody;
    Node? mRagdoll;
    /// <summary>The "Head" bone; in flight it points where the drag asks, and guards cast their gate check from it.</summary>
    public Transform? mHead;
    LevelInfoTemplate? mLevelTemplate;
    internal bool mIsDestoryHouse;
    internal bool mJumpBySelf;
    internal bool mJumpByOther;
    public bool isGround = true;
    public float JumpHeightRatio = 1f;
    /// <summary>Base jump height in world units.</summary>
    public float JumpHeight = 4f;
    /// <summary>Facing at launch, or the striking guard's facing; steering in flight is measured from it.</summary>
    public Vector3 JumpDirection;
    public bool CanMoveOnSky;
    internal bool mYingzhi;
    internal bool mBeAttacked;
    public float AttackedDelayTime = 0.5f;
    public float PlayerMoveSpeed = 6f;
    public float StrikeGroundHorizonRatio;
    public float StrikeGroundVerticalRatio;
    public float StrikeFlyHorizonRatio;
    public float StrikeFlyVerticalRatio;

    Routine? mStunRoutine;

    internal Rigidbody? Body => mRigidbody;
    internal Animator? BodyAnimator => mAnimator;

    /// <summary>
    /// Builds the character of a level under <paramref name="parent"/> at the record's start
    /// position. A template that already carries the component (with its tuned fields) keeps it;
    /// otherwise a new one is attached.
    /// </summary>
    public static PlayerEntity Create(Node parent, LevelInfoTemplate lvTemplate)
    {
        ArgumentNullException.ThrowIfNull(lvTemplate);
        var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
        var player = node.GetComponent<PlayerEntity>() ?? node.AddComponent<PlayerEntity>();
        player.mLevelTemplate = lvTemplate;
        player.mParent = parent;
        player.init();
        return player;
    }

    public void init()
    {
        isGround = true;
        if (mLevelTemplate != null) Transform.Position = ParsePosition(mLevelTemplate.key, mLevelTemplate.PlayerPos);
    }

    /// <summary>"x_y_z" as a world position; anything else is a data error named with its level record.</summary>
    internal static Vector3 ParsePosition(string levelKey, string text)
    {
        var parts = (text ?? "").Split('_');
        if (parts.Length < 3
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
            || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            throw new FormatException($"Level \"{levelKey}\": PlayerPos \"{text}\" is not three finite numbers x_y_z.");
        }

        return new Vector3(x, y, z);
    }

    // Runs as the component is attached (or its node first becomes active): every command that
    // follows already finds the body, the animator and the tuning.
    protected override void OnCreate()
    {
        mIsDestoryHouse = false;
        mYingzhi = false;
        mAnimator = GetComponentInChildren<Animator>(includeInactive: true);
        mRigidbody = GetComponent<Rigidbody>();
        mRagdoll = KoUtils.FindGameObjectByName(Node, "Bip001");
        mHead = KoUtils.FindComponent<Transform>(Node, "Head");
        Node.Layer = GameLayers.Player;
        PlayerMoveSpeed = Global(World, "PlayerMoveSpeed");
        JumpHeightRatio = Global(World, "JumpHeightRatio");
        StrikeGroundHorizonRatio = Global(World, "StrikeGroundHorizonRatio");
        StrikeGroundVerticalRatio = Global(World, "StrikeGroundVerticalRatio");
        StrikeFlyHorizonRatio = Global(World, "StrikeFlyHorizonRatio");
        StrikeFlyVerticalRatio = Global(World, "StrikeFlyVerticalRatio");
    }

    /// <summary>A value of the global table; a missing key is a data error, reported by name.</summary>
    internal static float Global(World world, string key) =>
        GlobalTemplate.Tem(world, key)?.value ?? throw new InvalidOperationException($"The global table has no value \"{key}\".");

    // Physics step, game time, before the bodies move.
    protected override void OnFixedStep()
    {
        if (mStriker != null && !mBeAttacked && isGround) TouchStrikerAgain();
        var gm = GameManager.Of(World);
        if (mIsDestoryHouse || gm.IsDie) return;
        CheckHouse();
        // The house reached in this very step wins: no fall check after it.
        if (mIsDestoryHouse) return;
        if (Transform.Position.Y <= DeathHeight) DoDie(FallDieDelay);
    }

    void CheckHouse()
    {
        var house = GameManager.Of(World).mHouse;
        if (house == null || house.IsDestroyed) return;
        if (Vector3.Distance(Transform.Position, house.Transform.Position) <= HouseReachDistance) DestoryHouse();
    }

    /// <summary>The launch speed that reaches <see cref="JumpHeight"/> × <paramref name="heightRatio"/> under the world's gravity.</summary>
    public float CalculateJumpVerticalSpeed(float heightRatio)
    {
        float g = PhysicsWorld.Of(World).Gravity.Y;
        // No real speed reaches a height without downward gravity: such a launch has none.
        return MathF.Sqrt(MathF.Max(0f, -2f * JumpHeight * heightRatio * g));
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="angle"/> degrees.</summary>
    public Vector2 RotationMatrix(Vector2 v, float angle)
    {
        double a = angle * (Math.PI / 180.0);
        double c = Math.Cos(a), s = Math.Sin(a);
        return new Vector2((float)(v.X * c - v.Y * s), (float)(v.X * s + v.Y * c));
    }

    internal void SetMoveState(int state) => mAnimator?.SetInteger(sMoveState, state);

    internal int MoveState => mAnimator?.GetInteger(sMoveState) ?? 0;

    // The simulated pose: between physics steps (a release arrives before the frame's steps) the
    // node of an interpolated body shows a smoothed pose a step behind.
    /// <summary>Launches of the character's own jumps so far.</summary>
    public int Jumps { get; private set; }

    /// <summary>Radius of the round bottom of the character's capsule (its feet), world units.</summary>
    public float FootRadius => GetComponent<CapsuleCollider>()?.Radius ?? 0.4f;

    Vector3 BodyPosition => mRigidbody?.Position ?? Transform.Position;
    Quaternion BodyRotation => mRigidbody?.Rotation ?? Transform.Rotation;
    Vector3 BodyForward => Vector3.Transform(Vector3.UnitZ, BodyRotation);

    /// <summary>The facing without its vertical part, unit length (zero if the character faces straight up).</summary>
    Vector3 FlatForward() => SafeNormalize(Flat(BodyForward));

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Unit vector, or zero for a vector too short to have a direction.</summary>
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive.</summary>
    internal static float SignedAngle(Vector2 from, Vector2 to)
    {
        float den = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (den < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / den, -1f, 1f)) * MathUtil.Rad2Deg;
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    // ---- delayed actions (dropped with the component) ----

    void EndJumpRecovery() => mYingzhi = false;

    void StopAfterRelease()
    {
        SetMoveState(0);
        if (mRigidbody != null) mRigidbody.Velocity = Vector3.Zero;
    }

    // ---- the guard that struck ----

    // While a strike throws the character, it passes through the guard that struck: that guard's
    // dash runs on through where the character stood, and touching it would count as a landing
    // that ends the throw at once. Every other guard, and this one once the character has landed
    // after the stun, is solid as usual.
    EnemyEntity? mStriker;
    readonly List<Collider> mStrikerColliders = new();
    readonly List<Collider> mOwnColliders = new();

    /// <summary>The character passes through <paramref name="guard"/> until it is back on the ground after the strike.</summary>
    internal void PassThroughStriker(EnemyEntity guard)
    {
        if (mStriker != null) TouchStrikerAgain();
        mStriker = guard;
        guard.Node.GetComponentsInChildren(mStrikerColliders, includeInactive: true);
        Node.GetComponentsInChildren(mOwnColliders, includeInactive: true);
        SetStrikerContacts(ignore: true);
    }

    void TouchStrikerAgain()
    {
        SetStrikerContacts(ignore: false);
        mStriker = null;
        mStrikerColliders.Clear();
    }

    void SetStrikerContacts(bool ignore)
    {
        var physics = PhysicsWorld.Of(World);
        foreach (var own in mOwnColliders)
        {
            foreach (var other in mStrikerColliders)
                physics.IgnoreCollision(own, other, ignore);
        }
    }

    IEnumerator<object?> EndStun(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        mBeAttacked = false;
        mStunRoutine = null;
    }

    // ---- effects ----

    /// <summary>A copy of an effect under <paramref name="parent"/> at <paramref name="localPosition"/>, playing, gone after two seconds.</summary>
    internal Node PlayEffect(string path, Node? parent, Vector3 localPosition)
    {
        var effect = KoUtils.Instantiate(World, path, parent);
        effect.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Play();
        effect.Transform.LocalPosition = localPosition;
        effect.World.Destroy(effect, EffectLifetime);
        return effect;
    }
}
