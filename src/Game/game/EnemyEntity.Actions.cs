using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Routines;
using Engine.Tweens;

namespace Game.Game;

// Wandering, noticing, chasing and the two dashes.
public sealed partial class EnemyEntity
{
    /// <summary>Chooses the next wandering activity: an idle pause (never two in a row) or a walk.</summary>
    public void ChangeMoveState()
    {
        if (mIsTargetState) return;
        mIsIdleState = false;
        mIsWalkState = false;
        bool idle;
        if (mType == 1 && mRange <= 0f && !mPreActionIsIdle) idle = true;
        else idle = Rng.Value <= IdleChance && !mPreActionIsIdle;
        if (idle)
        {
            mIsIdleState = true;
            mPreActionIsIdle = true;
        }
        else
        {
            mIsWalkState = true;
        }
    }

    void CheckNearestEnemy(PlayerEntity player)
    {
        if (mIsTargetState) return;
        var p = player.Transform.Position;
        if (Vector3.Distance(Transform.Position, p) > RunRadius) return;
        if (player.isGround)
        {
            if (!HasPath(p)) return;
            mAgent?.SetDestination(p);
        }
        else if (mType != 2)
        {
            return;
        }

        mIsTargetState = true;
        if (mAgent != null) mAgent.Speed = RunSpeed;
    }

    void CheckCanAttack(PlayerEntity player)
    {
        if (!mIsTargetState || mIsAttackState) return;
        float d = Vector3.Distance(Transform.Position, player.Transform.Position);
        if (mType == 1 || player.isGround)
        {
            if (d <= AttackRadius) mIsAttackState = true;
        }
        else if (mType == 2 && d <= AttackRadiusFly)
        {
            mIsAttackState = true;
        }
    }

    void CommandActions(PlayerEntity player)
    {
        if (mIsAttackState) CommandAttack(player);
        else if (mIsTargetState) CommandRun(player);
        else if (mIsIdleState) CommandIdle();
        else if (mIsWalkState) CommandWalk();
    }

    /// <summary>False only for a partial path: a complete path and no path at all both count as a way.</summary>
    bool HasPath(Vector3 target)
    {
        if (mAgent == null) return true;
        mAgent.CalculatePath(target, mPathProbe);
        return mPathProbe.Status != NavPathStatus.Partial;
    }

    void CommandRun(PlayerEntity player)
    {
        if (!AgentEnabled) return;
        var p = player.Transform.Position;
        if (HasPath(p) || !player.isGround)
        {
            mAgent!.SetDestination(p);
            ShowEmoji(1);
            SetMoveState(2);
            return;
        }
        // The way to a grounded player is cut: back to wandering, free to notice again.
        mIsWalking = false;
        mIsTargetState = false;
        mIsShowEmoji = false;
        mIsWalkState = true;
        CommandWalk();
    }

    void CommandIdle()
    {
        mIsIdleState = false;
        mAgent?.SetDestination(Transform.Position);
        mRigidbody?.AddForce(Vector3.Zero, ForceMode.VelocityChange);
        SetMoveState(0);
        // A deadline the physics step checks rather than a routine: an idle pause every few seconds
        // per guard would otherwise allocate a routine each time.
        mIdleEndsAt = World.Time.UnscaledTimeAsDouble + IdleTime;
    }

    /// <summary>Unscaled time the current idle pause ends, or negative when none is pending.</summary>
    double mIdleEndsAt = -1;

    void CheckIdleEnd()
    {
        // The same slack the engine's waits allow, so frame sums land on the time aimed at.
        if (mIdleEndsAt < 0 || World.Time.UnscaledTimeAsDouble < mIdleEndsAt - 1e-5) return;
        mIdleEndsAt = -1;
        ChangeMoveState();
    }

    void CommandWalk()
    {
        if (!AgentEnabled) return;
        if (mIsWalking)
        {
            if (mAgent!.RemainingDistance > ArriveDistance) return;
            mIsWalking = false;
            mPreActionIsIdle = false;
            mIsWalkState = false;
            ChangeMoveState();
            return;
        }
        mIsWalking = true;
        Vector3 destination;
        switch (mType)
        {
            case 1:
                destination = AroundBornPoint(mRange);
                mDestination = destination;
                break;
            case 2:
                var points = GameManager.Of(World).NearHousePoints;
                destination = points.Count > 0 ? points[Rng.Range(0, points.Count)] : AroundBornPoint(GateGuardWanderRadius);
                mDestination = destination;
                break;
            default:
                destination = mDestination;
                break;
        }
        mAgent!.SetDestination(destination);
        mAgent.Speed = WalkSpeed;
        SetMoveState(1);
    }

    Vector3 AroundBornPoint(float radius)
    {
        var m = radius * Rng.InsideUnitCircle;
        return BornPoint + new Vector3(m.X, 0f, m.Y);
    }

    void CommandAttack(PlayerEntity player)
    {
        AttackPlayerState = 1;
        var g = Transform.Position;
        var p = player.Transform.Position;
        if ((mType == 1 || player.isGround) && !mIsAttacking)
        {
            mIsAttackState = false;
            if (mAgent != null) mAgent.Enabled = false;
            mIsAttacking = true;
            mIsAttackFly = false;
            AttackDirection = new Vector3(p.X, g.Y, p.Z) - g;
            FaceAlong(AttackDirection);
            SetMoveState(3);
            if (mCapsule != null) mCapsule.Enabled = true;
            var o = new Vector2(AttackDirection.X * DashOvershootFactor, AttackDirection.Z * DashOvershootFactor);
            if (o.Length() > AttackOffset) o = o.Length() > 1e-6f ? Vector2.Normalize(o) * AttackOffset : Vector2.Zero;
            var end = new Vector3(p.X + o.X, g.Y, p.Z + o.Y);
            Transform.TweenPosition(end, StrikeGroundTime).SetEase(Ease.Linear).OnComplete(EndGroundDash);
            return;
        }
        if (mType != 2 || mIsAttacking) return;
        AttackDirection = p - g;
        var head = player.mHead ?? player.Transform;
        if (!PhysicsWorld.Of(World).Raycast(head.Position, player.Transform.Forward, out var hit, GateCheckLength) || hit.Node.Tag != "Gate")
            return;
        mIsAttackState = false;
        if (mAgent != null) mAgent.Enabled = false;
        mIsAttacking = true;
        mIsAttackFly = true;
        FaceAlong(hit.Point - g);
        SetMoveState(4);
        float d = Vector3.Distance(g, hit.Point);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})   {3}", hit.Point.X, hit.Point.Y, hit.Point.Z, d));
        Transform.TweenPosition(hit.Point, d / StrikeFlySpeed).SetEase(Ease.Linear).SetUnscaled().OnComplete(EndFlyDash);
    }

    // A dashing guard faces where it goes: the dash clip reads right, and the struck player's
    // launch direction (the guard's facing) is the way it is thrown.
    void FaceAlong(Vector3 v)
    {
        var flat = PlayerEntity.Flat(v);
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
    }

    void EndGroundDash()
    {
        mIsAttacked = true;
        HideNameLabel();
        mIsAttacking = false;
        Collapse();
    }

    void EndFlyDash()
    {
        mIsAttacked = true;
        HideNameLabel();
        if (mCapsule != null) mCapsule.Enabled = true;
        Collapse();
    }

    void Collapse()
    {
        if (mAnimator != null) mAnimator.Enabled = false;
        mRagdoll?.SetActive(true);
    }
}
