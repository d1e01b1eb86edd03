using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Effects;
using Game.Util;

namespace Game.Game;

// What the game scene and the guards ask of the character.
public sealed partial class PlayerEntity
{
    /// <summary>
    /// Runs along the character's own facing at <see cref="PlayerMoveSpeed"/>; only whether
    /// <paramref name="direction"/> is zero matters. In flight, with steering on, the horizontal
    /// velocity keeps its speed and turns to the facing instead. On the ground the run steps up
    /// low ledges and slides along walls (<see cref="GroundRun"/>).
    /// </summary>
    public void CommandMove(Vector3 direction)
    {
        if (mBeAttacked || direction.LengthSquared() == 0f || mRigidbody == null) return;
        var dir = FlatForward();
        float speed = PlayerMoveSpeed;
        var velocity = mRigidbody.Velocity;
        if (!isGround)
        {
            if (!CanMoveOnSky) return;
            var hv = new Vector2(velocity.X, velocity.Z);
            float angle = SignedAngle(hv, new Vector2(dir.X, dir.Z));
            var turned = RotationMatrix(hv, angle);
            mRigidbody.Velocity = new Vector3(turned.X, velocity.Y, turned.Y);
            return;
        }
        if (mYingzhi) return;
        var delta = GroundRun(dir, speed) - mRigidbody.Velocity;
        mRigidbody.AddForce(new Vector3(Math.Clamp(delta.X, -speed, speed), 0f, Math.Clamp(delta.Z, -speed, speed)), ForceMode.VelocityChange);
        SetMoveState(1);
    }

    /// <summary>
    /// Turns halfway toward the drag <paramref name="direction"/> (canvas x right, y up) taken
    /// relative to the main camera's heading. In flight the facing stays within 30° of the launch
    /// direction, and a drag 150° or more against it switches steering off.
    /// </summary>
    public void CommandRotate(Vector2 direction)
    {
        if (mBeAttacked || direction.LengthSquared() == 0f) return;
        var want = WantedHeading(direction);
        Quaternion target;
        if (isGround)
        {
            if (mYingzhi) return;
            target = want;
        }
        else
        {
            CanMoveOnSky = true;
            JumpDirection.Y = 0f;
            Vector3 f;
            if (mHead != null)
            {
                mHead.Rotation = want;
                f = mHead.Forward;
            }
            else
            {
                f = Vector3.Transform(Vector3.UnitZ, want);
            }

            float w = MathUtil.SignedAngle(JumpDirection, Flat(f), Vector3.UnitY);
            // The drag's heading is whole degrees: a drag of exactly 150 must not slip under by rounding.
            if (MathF.Abs(w) >= SkySteerCutoff - 1e-3f)
            {
                CanMoveOnSky = false;
                return;
            }
            w = DampSkyTurn(w);
            var heading3 = Vector3.Transform(JumpDirection, MathUtil.FromEuler(0f, w, 0f));
            target = MathUtil.LookRotation(heading3, Vector3.UnitY);
        }
        // Through the body, so the turn starts from the simulated pose and keeps its position.
        var turned = Quaternion.Lerp(BodyRotation, target, 0.5f);
        if (mRigidbody != null) mRigidbody.Rotation = turned;
        else Transform.Rotation = turned;
    }

    // The drag's heading relative to the camera, in whole degrees about the vertical.
    Quaternion WantedHeading(Vector2 direction)
    {
        float heading = MathUtil.Wrap360(MathF.Atan2(direction.X, direction.Y) * MathUtil.Rad2Deg);
        float yaw = MathF.Truncate(heading + CameraYaw());
        return MathUtil.FromEuler(0f, yaw, 0f);
    }

    /// <summary>
    /// What a release with the joystick at <paramref name="drag"/> would launch now: the ground
    /// turn the release makes first, then the launch of <see cref="CommandJump"/> with
    /// <paramref name="ratio"/>. False when the jump would be refused (in the air, in the recovery,
    /// stunned or without a body). Changes nothing.
    /// </summary>
    public bool PredictLaunch(Vector2 drag, float ratio, out Vector3 start, out Vector3 velocity)
    {
        start = BodyPosition;
        velocity = default;
        if (!isGround || mYingzhi || mRigidbody == null) return false;
        var facing = mBeAttacked || drag.LengthSquared() == 0f ? BodyRotation : Quaternion.Lerp(BodyRotation, WantedHeading(drag), 0.5f);
        velocity = LaunchVelocity(SafeNormalize(Vector3.Transform(Vector3.UnitZ, facing)), ratio, out _);
        return true;
    }

    /// <summary>
    /// The launch velocity along <paramref name="fwd"/>: forward <see cref="JumpForwardSpeed"/> ×
    /// <paramref name="ratio"/> and up the jump height's speed, or straight up and lower with a wall
    /// (not a guard) within <see cref="WallNearDistance"/>. <paramref name="wallDistance"/> is the
    /// distance of the wall ahead, negative when the ray met nothing that counts.
    /// </summary>
    Vector3 LaunchVelocity(Vector3 fwd, float ratio, out float wallDistance)
    {
        var v = new Vector3(fwd.X * JumpForwardSpeed * ratio, CalculateJumpVerticalSpeed(JumpHeightRatio), fwd.Z * JumpForwardSpeed * ratio);
        wallDistance = -1f;
        var origin = BodyPosition + new Vector3(0f, WallCheckHeight, 0f);
        if (fwd != Vector3.Zero
            && PhysicsWorld.Of(World).Raycast(origin, fwd, out var hit, WallCheckLength)
            && hit.Node.Tag != "Enemy")
        {
            wallDistance = Vector2.Distance(new Vector2(hit.Point.X, hit.Point.Z), new Vector2(origin.X, origin.Z));
            if (wallDistance <= WallNearDistance)
            {
                v.X = 0f;
                v.Z = 0f;
                v.Y /= WallJumpDivisor;
            }
        }
        return v;
    }

    /// <summary>The in-flight turn toward a drag <paramref name="w"/> degrees off the launch direction: damped when large, at most 30°.</summary>
    public static float DampSkyTurn(float w)
    {
        float a = MathF.Abs(w);
        if (a >= 120f) w *= 0.25f;
        else if (a >= 90f) w *= 0.33f;
        else if (a >= 60f) w *= 0.5f;
        return Math.Clamp(w, -SkySteerLimit, SkySteerLimit);
    }

    // The camera's heading, not its tipped view (the follow camera frames the goal by pitch).
    float CameraYaw()
    {
        var camera = GameManager.Of(World).GetCameraTransform();
        if (camera == null) return 0f;
        return camera.Node.GetComponent<FollowCamera>() is { HasHeading: true } follow ? follow.HeadingYaw : camera.EulerAngles.Y;
    }

    /// <summary>
    /// Launches along the facing: <see cref="JumpForwardSpeed"/> × <paramref name="ratio"/>
    /// forward and the speed that reaches the jump height up, or straight up and lower with a wall
    /// right in front. Refused in the air and during the recovery after a jump.
    /// </summary>
    public void CommandJump(float ratio)
    {
        var fwd = SafeNormalize(BodyForward);
        if (!isGround || mYingzhi || mRigidbody == null)
        {
            SetMoveState(0);
            return;
        }
        mJumpBySelf = true;
        CanMoveOnSky = true;
        JumpDirection = fwd;
        SetMoveState(2);
        // The landing marker predicts through the same rule (PredictLaunch).
        var v = LaunchVelocity(fwd, ratio, out float distance);
        if (distance >= 0f)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0:0.###} : ({1:F2}, {2:F2}, {3:F2})", distance, v.X, v.Y, v.Z));

        // A stop still pending from an earlier short release would kill this launch in mid-air.
        CancelCall(nameof(StopAfterRelease));
        mRigidbody.Velocity = v;
        Jumps++;
        GetComponent<LandingSquash>()?.TakeOff();
        mYingzhi = true;
        CancelCall(nameof(EndJumpRecovery));
        CallLater(nameof(EndJumpRecovery), JumpRecoveryTime);
    }

    /// <summary>A short release: the character stops 0.3 s later.</summary>
    public void CommandStop()
    {
        mRigidbody?.AddForce(Vector3.Zero, ForceMode.VelocityChange);
        CallLater(nameof(StopAfterRelease), StopDelay);
    }

    /// <summary>
    /// A guard's strike: an impulse of <paramref name="dir"/> (the guard's attack vector, not
    /// normalised) times the horizontal ratio, and up a share of a full jump's launch speed; the
    /// character is stunned for <see cref="AttackedDelayTime"/> seconds.
    /// </summary>
    public void CommandAttacked(Vector3 dir, bool isFly, Vector3 jumpDirection)
    {
        mBeAttacked = true;
        // The stun counts play: the strike's freeze (unscaled) is added to it.
        float freeze = GameManager.Of(World).mGameScene?.OnPlayerStruck() ?? 0f;
        StopRoutine(mStunRoutine);
        mStunRoutine = StartRoutine(EndStun(AttackedDelayTime + freeze));
        float vertical = isFly ? StrikeFlyVerticalRatio : StrikeGroundVerticalRatio;
        float horizon = isFly ? StrikeFlyHorizonRatio : StrikeGroundHorizonRatio;
        mJumpByOther = true;
        JumpDirection = jumpDirection;
        CancelCall(nameof(StopAfterRelease));
        mRigidbody?.AddForce(new Vector3(dir.X * horizon, vertical * CalculateJumpVerticalSpeed(1f), dir.Z * horizon), ForceMode.Impulse);
        SetMoveState(2);
        PlayEffect(HitEffectPath, mParent ?? Node.Parent, Transform.LocalPosition + new Vector3(0f, 1f, 0f));
    }

    /// <summary>The house is reached: the character leaves, the house bursts from its centre, the guards react and the level is won.</summary>
    public void DestoryHouse()
    {
        if (mIsDestoryHouse) return;
        mIsDestoryHouse = true;
        Node.SetActive(false);
        var gm = GameManager.Of(World);
        var house = gm.mHouse;
        if (house != null && !house.IsDestroyed)
        {
            var center = KoUtils.FindComponent<Transform>(house, "Center");
            if (center == null) Log.Error($"House '{house.Path}' has no \"Center\"; it bursts from its origin.");
            var c = center?.Position ?? house.Transform.Position;
            foreach (var item in gm.HouseItems)
            {
                var body = item.IsDestroyed ? null : item.GetComponent<Rigidbody>();
                if (body == null) continue;
                var d = SafeNormalize(item.Transform.Position - c);
                body.IsKinematic = false;
                body.AddForce(HouseBurstImpulse * d, ForceMode.Impulse);
                body.AddTorque(HouseBurstAngularImpulse * d, ForceMode.Impulse);
            }
        }
        foreach (var enemy in gm.mEnemies)
            if (!enemy.IsDestroyed) enemy.ShowPlayerDestoryEmoji();
        if (house != null && !house.IsDestroyed) PlayEffect(HouseEffectPath, house.Parent, house.Transform.LocalPosition);
        gm.TapticImpact();
        gm.GameFinish();
    }

    /// <summary>The character is lost: every guard laughs and the die panel follows after <paramref name="delay"/> seconds.</summary>
    public void DoDie(float delay)
    {
        var gm = GameManager.Of(World);
        foreach (var enemy in gm.mEnemies)
            if (!enemy.IsDestroyed) enemy.ShowPlayerDieEmoji();
        gm.GameDie(delay);
    }
}
