using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Effects;

namespace Game.Game;

// Landing, taking off, bounds and the house: called after the physics step that found them.
public sealed partial class PlayerEntity
{
    /// <summary>A contact whose normals are all this far from vertical (or further) is a wall, not a floor.</summary>
    public const float WallNormalY = 0.5f;

    /// <summary>Any first touch ends a flight, whatever was touched, and stops the character dead.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (isGround) return;
        if (IsWallContact(collision)) GetComponent<LandingDust>()?.EndedAgainstWall();
        SetMoveState(0);
        Log.Info("On Ground " + collision.Node.Name);
        GetComponent<LandingSquash>()?.Land(mRigidbody?.Velocity.Length() ?? 0f);
        if (mRigidbody != null) mRigidbody.Velocity = Vector3.Zero;
        isGround = true;
    }

    static bool IsWallContact(Collision collision)
    {
        var contacts = collision.Contacts;
        if (contacts.Length == 0) return false;
        foreach (var c in contacts)
            if (MathF.Abs(c.Normal.Y) >= WallNormalY) return false;
        return true;
    }

    public void OnCollisionStay(Collision collision)
    {
        if (isGround) return;
        SetMoveState(0);
        isGround = true;
    }

    /// <summary>Leaving a surface counts as taking off only after a jump or a strike: walking off an edge keeps the character grounded.</summary>
    public void OnCollisionExit(Collision collision)
    {
        if (!isGround || !(mJumpBySelf || mJumpByOther)) return;
        mJumpBySelf = false;
        mJumpByOther = false;
        isGround = false;
    }

    /// <summary>A bound loses the level, the house's trigger wins it; neither counts once the attempt is over.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (mIsDestoryHouse || GameManager.Of(World).IsDie) return;
        var tag = other.Node.Tag;
        if (tag == "Bound") DoDie(BoundDieDelay);
        else if (tag == "House") DestoryHouse();
    }
}
