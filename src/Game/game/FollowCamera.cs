using System.Numerics;
using Engine.Core;

namespace Game.Game;

/// <summary>
/// Keeps the main camera behind the player on the line from the house through the player,
/// <see cref="CameraHeight"/> above it, looking at it. Moves in the physics step, with the bodies;
/// stays put while the player is dead.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>Horizontal reach of the camera behind the player when player and house are level.</summary>
    public const float Distance = 12f;

    public Transform? PlayerTransform;
    public Transform? HouseTransform;
    /// <summary>Camera position relative to the player.</summary>
    public Vector3 Offset;
    public float CameraHeight = 7f;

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
        }
        else
        {
            // The vertical part counts: a player high above the house brings the camera closer.
            n = Normalized(p - h) * Distance;
        }
        Offset = new Vector3(n.X, CameraHeight, n.Z);
        Transform.Position = p + Offset;
        Transform.LookAt(p);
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
