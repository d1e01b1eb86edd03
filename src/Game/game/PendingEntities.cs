/*
 * Builds the player and guard nodes for a mini-level and decides when the player has won or lost.
 * GameScene creates both under the level node and passes joystick input to the player as commands,
 * which set its rotation or rigidbody velocity directly. Each physics step the player then
 * compares its position with the house and the fall limit, and reports the result to GameManager.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game;

// PROVISIONAL (issue 16 while issue 15 is open): the smallest player and guard the game scene
// can be built and tried against. Deleted when the real entities are merged.

public sealed partial class GameManager
{
    public PlayerEntity? mPlayer;
    /// <summary>
    /// Holds only the guards that were created: one whose type has no asset is skipped, so indexes
    /// can differ from the layout's.
    /// </summary>
    public readonly List<EnemyEntity> mEnemies = new();
}

public sealed class PlayerEntity : Component, ITriggerHandler
{
    Rigidbody? mRigidbody;
    public bool isGround = true;

    public static PlayerEntity Create(Node parent, LevelInfoTemplate lvTemplate)
    {
        var node = new Node("bomberman");
        node.SetParent(parent, keepWorldPose: false);
        node.Layer = Layers.Player;
        var p = lvTemplate.PlayerPos.Split('_');
        // "1_0_-2.5" becomes (1, 0, -2.5), a world position, so it is set after parenting.
        node.Transform.Position = new Vector3(F(p[0]), F(p[1]), F(p[2]));
        var rb = node.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var c = node.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.6f;
        // Half the height, which puts the node's origin at the capsule's bottom.
        c.Center = new Vector3(0, 0.8f, 0);
        var player = node.AddComponent<PlayerEntity>();
        player.mRigidbody = rb;
        return player;
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    public void CommandMove(Vector3 direction)
    {
        // The direction only gates the move: any non-zero deflection gives speed 6 along the
        // current facing.
        if (direction.LengthSquared() == 0 || mRigidbody == null) return;
        var f = Transform.Forward;
        f.Y = 0;
        var v = Vector3.Normalize(f) * 6f;
        // Vertical velocity is kept so that walking does not cancel a fall.
        mRigidbody.Velocity = new Vector3(v.X, mRigidbody.Velocity.Y, v.Z);
    }

    public void CommandRotate(Vector2 direction)
    {
        // Normalizing a zero vector would give NaN.
        if (direction.LengthSquared() == 0) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(direction.X, 0, direction.Y)), Vector3.UnitY);
    }

    public void CommandJump(float ratio)
    {
        if (mRigidbody == null) return;
        var f = Transform.Forward;
        // The ratio scales only the horizontal part: 0.5 gives 15 forward, still 8.86 up. Rotate
        // first, since the launch follows the facing.
        mRigidbody.Velocity = new Vector3(f.X * 30f * ratio, 8.86f, f.Z * 30f * ratio);
    }

    public void CommandStop() { }

    protected override void OnFixedStep()
    {
        var gm = GameManager.getInstance();
        // Stops further reports until ReloadGame clears both flags.
        if (gm.IsDie || gm.IsFinish) return;
        if (gm.mHouse != null && Vector3.Distance(Transform.Position, gm.mHouse.Transform.Position) <= 4f)
        {
            Node.SetActive(false);
            gm.GameFinish();
            return;
        }
        if (Transform.Position.Y <= -3f) gm.GameDie(1f);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "Bound") GameManager.getInstance().GameDie(0.3f);
    }
}

public sealed class EnemyEntity : Component
{
    public static EnemyEntity Create(Node parent, Vector3 bornPos, float rotate, float runSpeed, int type, float range)
    {
        // Type 3 gives "guard03".
        var node = new Node("guard" + type.ToString("D2", CultureInfo.InvariantCulture));
        node.SetParent(parent, keepWorldPose: false);
        node.Transform.Position = bornPos;
        node.Transform.Rotation = MathUtil.FromEuler(0, rotate, 0);
        return node.AddComponent<EnemyEntity>();
    }
}
