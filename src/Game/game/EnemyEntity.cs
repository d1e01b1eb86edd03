using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Engine.Timing;
using Engine.UI;
using Game.Config;
using Game.Util;

namespace Game.Game;

/// <summary>
/// A guard: wanders on the navigation mesh (idle pauses and walks), notices the player within
/// its run radius, chases it, and when close dashes at it in a straight line; a dash that
/// reaches the player knocks it away, and every dash ends with the guard collapsed into a
/// ragdoll. Type 2 guards carry a gate and can also dive at a gate the flying player heads for.
/// Acts in the physics step; its delayed actions run on the frame loop. Main thread only.
/// </summary>
public sealed partial class EnemyEntity : Component
{
    public const string TemplatePathFormat = "Entities/Chatacter/guard{0:D2}";
    public const string GateTemplatePath = "Entities/Gate";
    public const string EmojiTemplatePath = "Entities/Information/emoji";
    public const string MoveStateParameter = "MoveState";

    /// <summary>Walking speed of the navigation agent while wandering.</summary>
    public const float WalkSpeed = 2f;
    /// <summary>A walk has arrived once this little of its path is left.</summary>
    public const float ArriveDistance = 0.25f;
    /// <summary>Chance that the next wandering activity is an idle pause (never two in a row).</summary>
    public const float IdleChance = 0.25f;
    /// <summary>Wander radius of a gate guard around its spawn when the house has no gathering points.</summary>
    public const float GateGuardWanderRadius = 5f;
    /// <summary>A ground dash aims past the player by its approach vector times this, up to <see cref="AttackOffset"/>.</summary>
    public const float DashOvershootFactor = 30f;
    public const float GroundHitDistance = 1f;
    public const float FlyHitDistance = 2f;
    public const float GateCheckLength = 100f;

    static readonly int sMoveState = Animator.StringToHash(MoveStateParameter);

    Node? mParent;
    internal int mType = 1;
    public Vector3 BornPoint;
    public float RunSpeed = 2f;
    public float IdleTime = 3f;
    internal float mRange = 5f;
    public float RunRadius = 10f;
    public float AttackRadius = 2f;
    public float AttackRadiusFly = 2f;
    public float AttackOffset;
    public float StrikeGroundTime = 1f;
    public float StrikeFlySpeed = 1f;
    internal Vector3 mDestination;
    NavAgent? mAgent;
    internal bool mIsAttackState;
    internal bool mIsTargetState;
    internal bool mIsIdleState;
    internal bool mPreActionIsIdle;
    internal bool mIsWalkState;
    internal bool mIsWalking;
    internal bool mIsAttacked;
    internal bool mIsAttacking;
    public Vector3 AttackDirection;
    internal bool mIsAttackFly;
    public int AttackPlayerState;
    Node? mRagdoll;
    Rigidbody? mRigidbody;
    Animator? mAnimator;
    Transform? mBodyTransform;
    internal bool mIsShowEmoji;
    internal Transform? mEmojiTransform;
    internal Material? mEmojiMaterial;
    internal Node? mNameLabel;
    CanvasGroup? mNameLableCanvasGrouup;
    Transform? mNamePos;
    internal Transform? mGate;
    Transform? mGatePos;

    CapsuleCollider? mCapsule;
    // Reused by every path check, so chasing allocates nothing.
    readonly NavPath mPathProbe = new();

    internal NavAgent? Agent => mAgent;
    internal CapsuleCollider? Capsule => mCapsule;
    internal Node? Ragdoll => mRagdoll;
    internal Animator? BodyAnimator => mAnimator;
    internal int MoveState => mAnimator?.GetInteger(sMoveState) ?? 0;

    /// <summary>
    /// Builds a guard of <paramref name="type"/> (template guard01 for type 1) under
    /// <paramref name="parent"/> at <paramref name="bornPos"/>, turned <paramref name="rotate"/>
    /// degrees about the vertical. A template that already carries the component keeps it.
    /// </summary>
    public static EnemyEntity Create(Node parent, Vector3 bornPos, float rotate, float runSpeed, int type, float range)
    {
        var node = KoUtils.Instantiate(parent.World, string.Format(CultureInfo.InvariantCulture, TemplatePathFormat, type), parent);
        var enemy = node.GetComponent<EnemyEntity>() ?? node.AddComponent<EnemyEntity>();
        node.Transform.SetPositionAndRotation(bornPos, MathUtil.FromEuler(0f, rotate, 0f));
        enemy.BornPoint = bornPos;
        enemy.mDestination = bornPos;
        enemy.RunSpeed = runSpeed;
        enemy.mType = type;
        enemy.mRange = range;
        enemy.mParent = parent;
        enemy.initParams();
        return enemy;
    }

    public void initParams()
    {
        RunRadius = PlayerEntity.Global(World, $"Type{mType}_EnemyRunRadius");
        AttackRadius = PlayerEntity.Global(World, $"Type{mType}_EnemyAttackRadius");
        AttackOffset = PlayerEntity.Global(World, $"Type{mType}_EnemyAttackOffset");
        AttackRadiusFly = PlayerEntity.Global(World, "Type2_EnemyAttackRadiusFly");
        StrikeGroundTime = PlayerEntity.Global(World, "StrikeGroundTime");
        StrikeFlySpeed = PlayerEntity.Global(World, "StrikeFlySpeed");
    }

    // The random numbers of the level the guard was made in (the world's when it has none of its own).
    RandomSource? mRandom;
    RandomSource Rng => mRandom ?? World.Random;

    // The parts of the template, found as soon as the component is attached, so the player's
    // reactions can reach a guard that has not started yet.
    protected override void OnCreate()
    {
        mRandom = GameManager.Of(World).Level.Random;
        mAnimator = GetComponentInChildren<Animator>(includeInactive: true);
        mRigidbody = GetComponent<Rigidbody>();
        mCapsule = GetComponent<CapsuleCollider>();
        mRagdoll = KoUtils.FindGameObjectByName(Node, "Bip001");
        mBodyTransform = KoUtils.FindComponent<Transform>(Node, "Bip001 Pelvis");
        mAgent = GetComponent<NavAgent>();
        Node.Layer = GameLayers.Enemy;
    }

    // After Create has set the type, range and parent.
    protected override void OnStart()
    {
        // The emoji bubble's template and its sheet are read with the level, not when the first
        // bubble pops up in play (a 2 MiB picture decoded mid-frame).
        Assets.Of(World).LoadTemplate(EmojiTemplatePath);
        if (mType == 2)
        {
            mGate = KoUtils.Instantiate(World, GateTemplatePath, mParent ?? Node.Parent).Transform;
            mGatePos = KoUtils.FindComponent<Transform>(Node, "GatePos");
            FollowGate();
        }
        if (mAgent != null) mAgent.Enabled = true;
        mPathProbe.Reserve(World.Service<NavMeshSystem>().Mesh);
        if (mCapsule != null) mCapsule.Enabled = false;
        mRagdoll?.SetActive(false);
        mIsWalking = false;
        mIsAttackState = false;
        mIsTargetState = false;
        mIsIdleState = false;
        mIsWalkState = false;
        ChangeMoveState();
    }

    protected override void OnDestroy()
    {
        // The label lives on the interface layer, not below the guard.
        HideNameLabel();
    }

    // Physics step, game time.
    protected override void OnFixedStep()
    {
        CheckIdleEnd();
        if (mEmojiTransform != null && mIsShowEmoji && !mEmojiTransform.Node.IsDestroyed)
        {
            if (mIsAttacked && mBodyTransform != null) mEmojiTransform.Position = mBodyTransform.Position + new Vector3(0f, 3.6f, 0f);
            FaceCamera(mEmojiTransform);
        }
        var gm = GameManager.Of(World);
        if (mIsAttacked || gm.IsDie) return;
        FollowGate();
        var player = gm.mPlayer;
        // Without a player in play (none yet, or it left with the house) there is nobody to act on.
        if (player == null || player.IsDestroyed || !player.Node.ActiveInHierarchy) return;

        // Before Play the bomber stands idle under the title: guards keep wandering but do not
        // notice it, so nothing can strike it and no die panel can cover the start screen.
        if (gm.mGameScene?.IsHome != true)
        {
            CheckNearestEnemy(player);
            CheckCanAttack(player);
        }
        CommandActions(player);
        RefreshNameLabel();

        if (mIsAttacking && !mIsAttacked)
        {
            var g = Transform.Position;
            var p = player.Transform.Position;
            float d = Vector3.Distance(g, p);
            if (d <= (mIsAttackFly ? FlyHitDistance : GroundHitDistance))
            {
                AttackPlayerState = 0;
                mIsAttacked = true;
                HideNameLabel();
                var v = new Vector3(p.X, g.Y, p.Z) - g;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Attack {0} : ({1:F2}, {2:F2}, {3:F2})", mIsAttackFly ? "Fly" : "Ground", v.X, v.Y, v.Z));
                player.PassThroughStriker(this);
                player.CommandAttacked(AttackDirection, mIsAttackFly, Transform.Forward);
            }
        }
    }

    void FollowGate()
    {
        if (mGate == null || mGatePos == null || mGate.Node.IsDestroyed) return;
        mGate.SetPositionAndRotation(mGatePos.Position, mGatePos.Rotation);
    }

    /// <summary>Turns a billboard quad (drawn facing −Z) toward the main camera.</summary>
    static void FaceCamera(Transform t)
    {
        var cam = GameManager.Of(t.Node.World).GetCameraTransform();
        if (cam == null) return;
        var away = t.Position - cam.Position;
        if (away.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
    }

    void SetMoveState(int state) => mAnimator?.SetInteger(sMoveState, state);

    bool AgentEnabled => mAgent != null && mAgent.Enabled;
}
