using System.Numerics;
using Engine.Physics;
using Engine.UI;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>The touch layer of the running game: the joystick's knob and the release flick.</summary>
public sealed class JoystickAndFlickTests : IDisposable
{
    readonly GameSceneRig mRig;
    readonly GameScene mScene;

    public JoystickAndFlickTests()
    {
        // The launch tuning the ratios below are worked out for.
        mRig = new GameSceneRig(beforeStart: _ => GameSceneRig.OverrideGlobals(
            ("TouchMinDistance", 10f), ("TouchMaxDistance", 60f), ("JumpMinRatio", 0.4f), ("JumpForceRatio", 1f)));
        mScene = mRig.WaitForScene();
        mRig.PressStart();
        mRig.Host.StepSeconds(0.5f); // the player settles on the ground
    }

    public void Dispose() => mRig.Dispose();

    Rigidbody Body => mScene.Player!.Node.GetComponent<Rigidbody>()!;

    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    // A canvas point below the middle of the screen, where the touch layer is free.
    static readonly Vector2 sStart = new(0f, -200f);

    /// <summary>
    /// The screen point whose canvas position lies <paramref name="distance"/> to the right of the
    /// canvas position of <paramref name="from"/>, as the scene itself converts them: nudged
    /// outward until the scene's own distance is not below the one asked for, so a flick of
    /// exactly the shortest length is not lost to rounding.
    /// </summary>
    Vector2 ScreenAtCanvasDistance(Vector2 from, float distance)
    {
        var origin = mScene.GetTouchCanvasPosition(from);
        var to = mRig.ScreenOfCanvasPoint(new Vector2(origin.X + distance, origin.Y));
        for (int i = 0; i < 1000 && Vector3.Distance(mScene.GetTouchCanvasPosition(to), origin) < distance; i++)
            to.X = MathF.BitIncrement(to.X);
        Assert.InRange(Vector3.Distance(mScene.GetTouchCanvasPosition(to), origin), distance, distance + 1e-3f);
        return to;
    }

    /// <summary>
    /// Presses, drags 40 canvas units up (the joystick), waits a few physics steps, then releases
    /// <paramref name="flick"/> canvas units beyond the last drag point. Returns the player's
    /// velocity as it is right after the scene handled the release.
    /// </summary>
    Vector3 DragAndFlick(float flick)
    {
        var down = mRig.ScreenOfCanvasPoint(sStart);
        var drag = mRig.ScreenOfCanvasPoint(sStart + new Vector2(0f, 40f));
        var release = ScreenAtCanvasDistance(drag, flick);
        Vector3 atRelease = default;
        var touch = mScene.ccTouchLayer_UGUIEvent!;
        // Added after the scene's own handler, so it runs right after it.
        Action<PointerEventData> probe = _ => atRelease = Body.Velocity;
        touch.onPointerUp += probe;
        try
        {
            mRig.Host.PointerDown(down);
            mRig.Host.Step();
            mRig.Host.PointerMove(drag);
            mRig.Host.Step(6);
            Assert.True(mScene.IsDrag);
            mRig.Host.PointerUp(release);
            mRig.Host.Step();
        }
        finally
        {
            touch.onPointerUp -= probe;
        }
        Assert.False(mScene.IsDrag);
        return atRelease;
    }

    [Theory]
    [InlineData(10f, 0.4f)]
    [InlineData(35f, 0.7f)]
    [InlineData(60f, 1.0f)]
    [InlineData(200f, 1.0f)]
    public void A_flick_launches_with_a_ratio_that_grows_with_its_length(float flick, float ratio)
    {
        Assert.Equal((10f, 60f, 0.4f, 1f), (mScene.TouchMinDistance, mScene.TouchMaxDistance, mScene.JumpMinRatio, mScene.JumpForceRatio));

        var v = DragAndFlick(flick);

        // The launch's horizontal speed is 30 units per second at ratio 1.
        Assert.Equal(30f * ratio, Horizontal(v), 2);
        Assert.True(v.Y > 5f, $"launched upward, not {v}");
    }

    [Fact]
    public void A_flick_shorter_than_the_minimum_stops_the_player()
    {
        var v = DragAndFlick(9.9f);

        // Still at the joystick's running speed, not launched; the stop lands 0.3 s later.
        Assert.True(Horizontal(v) < 10f && v.Y < 2f, $"not launched: {v}");
        mRig.Host.StepSeconds(0.4f);
        Assert.True(Horizontal(Body.Velocity) < 0.1f, $"stopped: {Body.Velocity}");
    }

    [Fact]
    public void A_tap_without_a_drag_neither_moves_stops_nor_launches_the_player()
    {
        // The player glides through the air, where a stop or a launch would show at once.
        Body.Position = Body.Position + new Vector3(0f, 30f, 0f);
        Body.Velocity = new Vector3(3f, 0f, 0f);
        var turn = mScene.Player!.Transform.Rotation;

        mRig.Host.Tap(mRig.ScreenOfCanvasPoint(sStart));
        mRig.Host.StepSeconds(0.4f);

        Assert.False(mScene.IsDrag);
        // Still gliding (the body's drag aside): not stopped.
        Assert.InRange(Body.Velocity.X, 2f, 3.01f);
        Assert.Equal(0f, Body.Velocity.Z, 3);
        Assert.True(Body.Velocity.Y < 0f, "falling, not launched");
        Assert.True(Engine.Core.MathUtil.AngleBetween(turn, mScene.Player.Transform.Rotation) < 0.5f, "not turned");
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(0f, -400f)]
    [InlineData(300f, 300f)]
    [InlineData(-1000f, 20f)]
    public void The_knob_follows_the_finger_but_never_leaves_the_joystick_circle(float dx, float dy)
    {
        var down = mRig.ScreenOfCanvasPoint(sStart);
        var to = mRig.ScreenOfCanvasPoint(sStart + new Vector2(dx, dy));
        mRig.Host.Drag(down, to, frames: 5, release: false);

        var basePos = mScene.ccContainerTransform.LocalPosition;
        var knob = mScene.ccControllerTransform.LocalPosition - basePos;
        var finger = new Vector2(dx, dy);
        var expected = finger.Length() > 50f ? Vector2.Normalize(finger) * 50f : finger;
        Assert.Equal(expected.X, knob.X, 1);
        Assert.Equal(expected.Y, knob.Y, 1);
        Assert.Equal(expected.X, mScene.MoveAxisX, 1);
        Assert.Equal(expected.Y, mScene.MoveAxisY, 1);
        Assert.True(new Vector2(knob.X, knob.Y).Length() <= mScene.MovementRange + 1e-3f);
        // The base sits where the finger went down.
        var start = mScene.GetTouchCanvasPosition(down);
        Assert.Equal(start.X, basePos.X, 2);
        Assert.Equal(start.Y, basePos.Y, 2);
        mRig.Host.PointerUp(to);
        mRig.Host.Step();
    }

    [Fact]
    public void While_the_player_is_dead_the_knob_moves_but_the_player_does_not()
    {
        mRig.Gm.IsDie = true;
        var at = mScene.Player!.Transform.Position;

        var down = mRig.ScreenOfCanvasPoint(sStart);
        mRig.Host.Drag(down, mRig.ScreenOfCanvasPoint(sStart + new Vector2(0f, 200f)), frames: 5, release: false);
        mRig.Host.StepSeconds(0.5f);

        Assert.Equal(50f, mScene.MoveAxisY, 1);
        Assert.True(Horizontal(mScene.Player.Transform.Position - at) < 0.05f, "no step was sent to the player");
    }

    Vector2 KnobOffset()
    {
        var knob = mScene.ccController!.Transform.LocalPosition;
        var stickBase = mScene.ccContainer!.Transform.LocalPosition;
        return new Vector2(knob.X - stickBase.X, knob.Y - stickBase.Y);
    }

    // Released over a drag (a flick and a short release alike) and released while the key stick
    // was deflected: the knob eases back onto its base within a quarter second, not at once.
    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void The_knob_eases_back_to_its_base_after_a_release(float flick)
    {
        var down = mRig.ScreenOfCanvasPoint(sStart);
        var drag = mRig.ScreenOfCanvasPoint(sStart + new Vector2(45f, 0f));
        mRig.Host.PointerDown(down);
        mRig.Host.Step();
        mRig.Host.PointerMove(drag);
        mRig.Host.Step(3);
        Assert.Equal(45f, KnobOffset().Length(), 1);

        mRig.Host.PointerUp(flick == 0f ? drag : ScreenAtCanvasDistance(drag, flick));
        mRig.Host.Step();
        float justAfter = KnobOffset().Length();
        Assert.InRange(justAfter, 1f, 44f); // on its way, not a jump
        Assert.True(mScene.IsKnobReturning);

        mRig.Host.StepSeconds(0.25f);
        Assert.Equal(0f, KnobOffset().Length(), 2);
        Assert.False(mScene.IsKnobReturning);
    }

    [Fact]
    public void The_stick_fades_out_while_a_panel_is_up_and_back_after()
    {
        // It fades in as Play leaves the start screen.
        mRig.Host.StepSeconds(GameScene.StickFadeSeconds + 0.05f);
        Assert.Equal(1f, mScene.StickAlpha);
        mRig.FallOff();
        var panel = mRig.WaitForDiePanel();
        mRig.Host.StepSeconds(GameScene.StickFadeSeconds);
        Assert.Equal(0f, mScene.StickAlpha);
        Assert.Equal(0f, mScene.ccController_Image!.EffectiveAlpha);
        Assert.Equal(0f, mScene.ccContainer_Image!.EffectiveAlpha);

        panel.OnRestartBtnClicked();
        mRig.WaitForPanelsClosed();
        mRig.Host.StepSeconds(GameScene.StickFadeSeconds + 0.05f);
        Assert.Equal(1f, mScene.StickAlpha);
        Assert.True(mScene.ccController_Image!.EffectiveAlpha > 0.8f);
    }
}
