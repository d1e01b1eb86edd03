/*
 * Sends key events through the simulated host to a running game scene and reads the result from
 * the scene's drag state, the bomber's body, the stick's nodes and the pause menu. xUnit builds a
 * new instance for each test case, so each begins on the start screen with its own rig. Tests that
 * need play press Enter first and step a little before steering or flicking. The effect mute is
 * static and outlives a rig, so Dispose resets it.
 */
using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>The desktop keys of the running game: Enter starts, arrows and WASD steer, Space flicks, M mutes.</summary>
public sealed class DesktopKeysTests : IDisposable
{
    readonly GameSceneRig mRig;
    readonly GameScene mScene;

    public DesktopKeysTests()
    {
        mRig = new GameSceneRig();
        mScene = mRig.WaitForScene();
    }

    public void Dispose()
    {
        SampleSound2D.IsSoundEffectMute = false;
        mRig.Dispose();
    }

    Rigidbody Body => mScene.Player!.Node.GetComponent<Rigidbody>()!;

    /// <summary>
    /// The key stays held after this returns, since only Release lifts it. The step lets the game
    /// process the key before the test goes on.
    /// </summary>
    void Press(Key k) { mRig.Host.KeyDown(k); mRig.Host.Step(); }
    void Release(Key k) { mRig.Host.KeyUp(k); mRig.Host.Step(); }

    [Fact]
    public void Enter_starts_held_keys_steer_within_the_knob_range_and_letting_go_stops()
    {
        Assert.True(mScene.IsHome);
        Press(Key.Enter);
        Release(Key.Enter);
        Assert.False(mScene.IsHome);
        mRig.Host.StepSeconds(0.5f);
        var start = mScene.Player!.Transform.Position;

        // Two keys held together steer diagonally. The length must still equal MovementRange, so
        // each axis carries about 0.71 of it rather than the whole.
        Press(Key.W);
        Press(Key.D);
        mRig.Host.StepSeconds(0.5f);
        Assert.True(mScene.IsDrag);
        var axis = new Vector2(mScene.MoveAxisX, mScene.MoveAxisY);
        Assert.Equal(mScene.MovementRange, axis.Length(), 2);    // full deflection, within the range
        Assert.True(axis.X > 0 && axis.Y > 0);
        Assert.True(Vector3.Distance(start, mScene.Player.Transform.Position) > 1f, "the player should run");

        Release(Key.W);
        Release(Key.D);
        mRig.Host.StepSeconds(PlayerEntity.StopDelay + 0.1f); // a short release stops after its delay
        Assert.False(mScene.IsDrag);
        // Only the horizontal speed counts here; the vertical part belongs to gravity and the
        // ground.
        Assert.True(new Vector2(Body.Velocity.X, Body.Velocity.Z).Length() < 0.5f, "letting go stops the player");
    }

    [Fact]
    public void Space_flicks_at_full_strength_and_M_toggles_the_effect_mute()
    {
        Press(Key.Enter);
        Release(Key.Enter);
        mRig.Host.StepSeconds(0.5f);
        Press(Key.Space);
        Release(Key.Space);
        Assert.True(Body.Velocity.Y > 1f, "a flick launches the player upward");

        // The starting value is read rather than assumed, and two presses must bring it back. The
        // release between them makes the second press a new one instead of a key still held.
        bool before = SampleSound2D.IsSoundEffectMute;
        Press(Key.M);
        Assert.Equal(!before, SampleSound2D.IsSoundEffectMute);
        Release(Key.M);
        Press(Key.M);
        Assert.Equal(before, SampleSound2D.IsSoundEffectMute);
    }

    static Vector2 Local(Engine.Core.Node n) => new(n.Transform.LocalPosition.X, n.Transform.LocalPosition.Y);

    // Each way the keys steer, the knob stands at the full range that way from its base, and goes back after.
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.Right, 1f, 0f)]
    public void The_knob_follows_the_keys_and_rests_on_its_base_when_they_are_let_go(Key key, float x, float y)
    {
        Press(Key.Enter);
        Release(Key.Enter);
        mRig.Host.StepSeconds(0.3f);
        var stickBase = Local(mScene.ccContainer!);
        // At rest the knob's local position equals its base's, so the later difference between the
        // two is purely the deflection.
        Assert.Equal(stickBase, Local(mScene.ccController!));

        Press(key);
        mRig.Host.StepSeconds(0.2f);
        var knob = Local(mScene.ccController!) - stickBase;
        // For Key.A the row gives (-1, 0), so the knob must stand exactly MovementRange to the
        // left of its base. The next check ties the drawn knob to the axes that steer the player.
        Assert.Equal(new Vector2(x, y) * mScene.MovementRange, knob);
        Assert.Equal(knob, new Vector2(mScene.MoveAxisX, mScene.MoveAxisY));
        Assert.Equal(stickBase, Local(mScene.ccContainer!)); // the base stays put
        Assert.Equal(1f, mScene.StickAlpha);

        Release(key);
        // Half a second is left for the knob to return before its position is compared.
        mRig.Host.StepSeconds(0.5f);
        Assert.Equal(stickBase, Local(mScene.ccController!));
    }

    [Fact]
    public void Esc_on_the_start_screen_opens_the_menu_without_a_restart()
    {
        Press(Key.Escape);
        Release(Key.Escape);
        var menu = global::Game.UI.PauseMenu.Instance!;
        // The row's absence and CanRestart are checked separately, because the menu's rows and the
        // scene's own answer must agree that there is no level to restart yet.
        Assert.DoesNotContain(global::Game.UI.PauseMenu.RestartKey, menu.Rows.Select(r => r.LabelKey));
        Assert.False(mScene.CanRestart);
    }
}
