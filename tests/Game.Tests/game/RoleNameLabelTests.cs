/*
 * Checks how GameManager places, scales and fades a role's name label from a world position. The
 * constructor wires the manager to a RecordingScene and a player, and hangs a label with a
 * CanvasGroup under the scene's label layer. Each test then calls RefreshRoleNameLabel and reads
 * the result from the label's own components.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Game;

namespace Game.Tests.Game;

public sealed class RoleNameLabelTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the rig must stay first: it makes the world
    /// that the scene and nodes below join, and clears the old manager.
    /// </summary>
    readonly GameRig mRig = new();
    readonly GameManager mGm = GameManager.getInstance();
    readonly RecordingScene mScene = new();
    readonly Node mPlayer = new(AmbientWorld.Current, "Player");
    readonly Node mLabel = new(AmbientWorld.Current, "RoleNameLabel");
    readonly CanvasGroup mGroup;

    public RoleNameLabelTests()
    {
        mGm.mGameScene = mScene;
        mGm.SetPlayer(mPlayer.AddComponent<PlayerEntity>());
        // The player stands away from the camera at the origin, so a distance measured from the
        // camera would give different scales.
        mPlayer.Transform.Position = new Vector3(0, 0, 5);
        mLabel.SetParent(mScene.ccRoleNameLayer_RectTransform.Node, keepWorldPose: false);
        mLabel.AddComponent<RectTransform>();
        mGroup = mLabel.AddComponent<CanvasGroup>();
    }

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// The rows fit a straight line from 1 at distance 10 to 0.3 at 80, held flat outside that
    /// range. At 45, halfway, it is 1 - 0.7 * 35 / 70 = 0.65.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(45f, 0.65f)]
    [InlineData(80f, 0.3f)]
    [InlineData(200f, 0.3f)]
    public void A_label_shrinks_and_fades_with_its_distance_from_the_player(float distance, float scale)
    {
        mGm.RefreshRoleNameLabel(mLabel, mGroup, mPlayer.Transform.Position + new Vector3(0, 0, distance));
        Assert.Equal(scale, mGroup.Alpha, 5);
        Assert.Equal(new Vector3(scale), mLabel.Transform.LocalScale, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_label_sits_where_the_main_camera_sees_its_point()
    {
        var rect = mLabel.GetComponent<RectTransform>()!;
        // This point lies on the camera's axis, so the label lands in the middle of the layer.
        mGm.RefreshRoleNameLabel(mLabel, mGroup, new Vector3(0, 0, 30));
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition, new Vector2Comparer(1e-3f));

        mGm.RefreshRoleNameLabel(mLabel, mGroup, new Vector3(2, 1, 30));
        var right = rect.AnchoredPosition;
        mGm.RefreshRoleNameLabel(mLabel, mGroup, new Vector3(-2, -1, 30));
        Assert.True(right.X > 0 && right.Y > 0, $"label at {right}");
        Assert.Equal(-right, rect.AnchoredPosition, new Vector2Comparer(1e-3f));
        // Screen pixels and canvas units agree here (orthographic size = half the screen height).
        var screen = mScene.ccMainCamera_Camera.WorldToScreenPoint(new Vector3(2, 1, 30));
        // Screen points count from the left edge but the anchored position from the centre, hence
        // half the width is taken off.
        Assert.Equal(screen.X - mRig.World.Screen.Width / 2f, right.X, 2);
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }
}
