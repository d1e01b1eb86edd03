/*
 * Drives a real game scene through the rig and checks what a strike, a house burst, a jump and the
 * pause menu do to time scale, camera offset and the bomber's bone. Each test gets its own running
 * game from Playing, acts on it through Strike, Do or simulated keys and pointer, then steps the
 * host and reads the state. Two clocks matter throughout: the host's stepped seconds, which run on
 * during a freeze, and the world's game time, which stops while its time scale is 0.
 */
using System.Numerics;
using Engine.Input;
using Game.Effects;
using Game.Engagement;
using Game.Game;
using Game.UI;
using Game.Util;

namespace Game.Tests.Gamescene;

/// <summary>
/// Feedback that lands, on the real game: the freeze and the shake of a strike and of the house
/// burst (the play itself unchanged: the stun counts play, the camera's heading holds), squash and
/// stretch on the bomber's drawn body, and the reduced-motion switch of the pause menu.
/// </summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// The preferences are written in the beforeStart callback, ahead of the wait for the scene and
    /// the start press. The reduced-motion key is written only when asked for, so the plain case
    /// relies on the setting being off by default. The caller owns the rig and must dispose it.
    /// </summary>
    static GameSceneRig Playing(bool reduced = false, int level = 1)
    {
        var rig = new GameSceneRig(beforeStart: _ =>
        {
            Prefs.SetInt(GameManager.LevelIndexKey, level);
            Prefs.SetInt(TutorialHelper.ShowTipStateKey, 1);
            if (reduced) Prefs.SetInt(MotionPreference.Key, 1);
        });
        rig.WaitForScene();
        rig.PressStart();
        rig.Host.StepSeconds(0.5f);
        return rig;
    }

    static void Strike(GameSceneRig rig) =>
        rig.Scene.Player!.CommandAttacked(new Vector3(0f, 0f, 2f), false, Vector3.UnitZ);

    public enum Hit { Strike, Burst }

    static void Do(GameSceneRig rig, Hit hit)
    {
        if (hit == Hit.Strike) Strike(rig);
        else rig.Scene.Player!.DestoryHouse();
    }

    [Theory]
    [InlineData(Hit.Strike, ImpactFeedback.StrikeFreeze)]
    [InlineData(Hit.Burst, ImpactFeedback.BurstFreeze)]
    public void A_hit_freezes_the_game_briefly_and_shakes_the_view_without_turning_it(Hit hit, float freeze)
    {
        // Heading and game time are taken before the hit, because the freeze is expected as soon
        // as the call returns, before any step.
        using var rig = Playing();
        var feedback = rig.Scene.ImpactFeedback!;
        var camera = rig.Scene.ccMainCameraTransform;
        var heading = camera.Rotation;
        float gameBefore = rig.World.Time.Time;

        Do(rig, hit);
        Assert.True(feedback.Frozen);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        // This step runs at time scale 0, so game time must match exactly, while the shake offset
        // must already differ from zero.
        rig.Host.Step();
        Assert.Equal(gameBefore, rig.World.Time.Time); // game time stood still
        Assert.NotEqual(Vector3.Zero, feedback.Offset);
        Assert.True(Engine.Core.MathUtil.AngleBetween(heading, camera.Rotation) < 0.01f, "the shake moves the view, never its heading");

        // The wait is the freeze length plus a 0.05 s margin. The later 0.6 s lets the shake run
        // out, and it must end at exactly zero, not merely fade close to it.
        rig.Host.StepSeconds(freeze + 0.05f);
        Assert.False(feedback.Frozen);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, feedback.Offset); // settled where the follow camera puts it
    }

    [Fact]
    public void The_stun_of_a_strike_lasts_the_same_play_time_with_the_freeze()
    {
        using var rig = Playing();
        var player = rig.Scene.Player!;
        float struckAt = rig.World.Time.Time;
        Strike(rig);
        Assert.True(rig.Scene.ImpactFeedback!.Frozen);
        // The 2 s is only a limit on the wait. For a stun of 1 s, the game time passed may be 0.98
        // to 1.02 s.
        Assert.True(rig.Host.StepUntil(() => !player.mBeAttacked, 2f));
        // Game time, one frame either way: the freeze did not eat into the stun.
        Assert.InRange(rig.World.Time.Time - struckAt, player.AttackedDelayTime - 0.02f, player.AttackedDelayTime + 0.02f);
    }

    [Theory]
    [InlineData(Hit.Strike)]
    [InlineData(Hit.Burst)]
    public void Reduced_motion_neither_freezes_nor_shakes(Hit hit)
    {
        using var rig = Playing(reduced: true);
        var feedback = rig.Scene.ImpactFeedback!;
        Do(rig, hit);
        // Checking before stepping catches a freeze or offset set by the hit itself, then the
        // state after each of the next 19 steps.
        for (int i = 0; i < 20; i++)
        {
            Assert.False(feedback.Frozen);
            Assert.Equal(1f, rig.World.Time.TimeScale);
            Assert.Equal(Vector3.Zero, feedback.Offset);
            rig.Host.Step();
        }
    }

    [Fact]
    public void The_pause_menu_switches_reduced_motion_and_keeps_it()
    {
        using var rig = Playing();
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Step();
        rig.Host.KeyUp(Key.Escape);
        rig.Host.StepSeconds(PopupPanel.FadeSeconds + 0.05f);
        var menu = PauseMenu.Instance!;
        var row = menu.Rows.Single(r => r.LabelKey == PauseMenu.ReducedMotionKey);
        // Looks the text up anew on each call, so the same helper shows the label before and after
        // the click.
        string Value() => KoUtils.FindGameObjectByName(row.Node, "Value")!.GetComponent<Engine.UI.Text>()!.Value;
        Assert.Equal("Off", Value());

        rig.Click(row.Node);
        Assert.Equal(1, Prefs.GetInt(MotionPreference.Key, 0));
        Assert.Equal("On", Value());
        // The strike lands in the same running game, so the switch has to take effect without a
        // restart.
        menu.Resume();
        rig.Host.StepSeconds(0.5f);
        Strike(rig);
        Assert.False(rig.Scene.ImpactFeedback!.Frozen);
    }

    [Fact]
    public void A_freeze_under_the_pause_menu_ends_when_the_menu_closes()
    {
        using var rig = Playing();
        // The strike comes first, so the time scale is already 0 when the menu opens. Closing must
        // bring back 1, not the frozen value.
        Strike(rig);
        var menu = PauseMenu.Open(rig.Scene.ccPopLayer1!);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(0f, rig.World.Time.TimeScale); // paused, the freeze long over
        menu.Resume();
        rig.Host.Step(2);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(rig.Scene.ImpactFeedback!.Frozen);
    }

    [Fact]
    public void The_bomber_stretches_as_it_takes_off_and_squashes_as_it_lands_with_its_feet_down()
    {
        using var rig = Playing();
        var scene = rig.Scene;
        var player = scene.Player!;
        var squash = player.Node.GetComponent<LandingSquash>()!;
        var bone = player.Transform.Find(LandingSquash.BoneName)!;
        Assert.Equal(1f, squash.HeightScale);

        var touch = new Vector2(0f, -300f);
        rig.Host.PointerDown(rig.ScreenOfCanvasPoint(touch));
        rig.Host.Step();
        rig.Host.PointerMove(rig.ScreenOfCanvasPoint(touch + new Vector2(0f, 50f)));
        rig.Host.StepSeconds(0.2f);
        // Released 130 above the touch point after a held drag of 50. The stretch is checked one
        // step later, before waiting for the bomber to leave the ground.
        rig.Host.PointerUp(rig.ScreenOfCanvasPoint(touch + new Vector2(0f, 130f)));
        rig.Host.Step();
        Assert.True(squash.HeightScale > 1.05f, $"stretched at take-off: {squash.HeightScale}");

        // Leaving the ground is awaited first; otherwise the wait for landing could end at once on
        // a bomber that has not taken off.
        Assert.True(rig.Host.StepUntil(() => !player.isGround, 1f));
        Assert.True(rig.Host.StepUntil(() => player.isGround, 3f));
        rig.Host.Step();
        Assert.True(squash.HeightScale < 0.9f, $"squashed on landing: {squash.HeightScale}");
        // Scaled about the bone root and lowered with it: the drawn feet stay on the body's feet.
        var bottom = bone.TransformPoint(new Vector3(0f, -bone.LocalPosition.Y / bone.LocalScale.Y, 0f));
        // With the bone at height 0.4 and scale 0.8, the local point is -0.5, which scales to -0.4
        // and lands at 0 in the parent's space.
        Assert.InRange(bottom.Y - player.Transform.Position.Y, -0.05f, 0.05f);

        rig.Host.StepSeconds(squash.Seconds + 0.05f);
        Assert.Equal(1f, squash.HeightScale);
        Assert.Equal(Vector3.One, bone.LocalScale);
    }
}
