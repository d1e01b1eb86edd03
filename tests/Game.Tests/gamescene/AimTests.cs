using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Game.Effects;
using Game.Engagement;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// Learning to aim, on the real game: the landing marker shown during a drag against where the
/// bomber really comes down after the release, the first-run hint's two lessons and their kept
/// flag, and the contact shadows under the characters at every drawing preset.
/// </summary>
public sealed class AimTests
{
    // Low on the screen, where the touch layer is free (as the level bot touches).
    static readonly Vector2 sTouch = new(0f, -300f);
    const float Reach = 50f;

    static Vector2 Direction(float angle)
    {
        float r = angle * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    static Rigidbody Body(GameScene scene) => scene.Player!.Node.GetComponent<Rigidbody>()!;

    static GameSceneRig Playing(int level, int mini = 1, bool hintLearnt = true)
    {
        var rig = new GameSceneRig(beforeStart: _ =>
        {
            Prefs.SetInt(GameManager.LevelIndexKey, level);
            Prefs.SetInt(GameManager.MiniLevelKey, mini);
            if (!hintLearnt) return;
            Prefs.SetInt(TutorialHelper.ShowTipStateKey, 1);
            // A player past the tutorial meets the start's prompts (a like prompt from level 3): off, so Play is free.
            Prefs.SetInt(PromptHelper.PromptsOffKey, 1);
        });
        rig.WaitForScene();
        rig.PressStart();
        rig.Host.StepSeconds(0.5f); // the bomber settles on the ground
        return rig;
    }

    /// <summary>Presses and drags toward <paramref name="angle"/> (degrees clockwise from up), holding it <paramref name="hold"/> seconds.</summary>
    static void Drag(GameSceneRig rig, float angle, float hold)
    {
        rig.Host.PointerDown(rig.ScreenOfCanvasPoint(sTouch));
        rig.Host.Step();
        rig.Host.PointerMove(rig.ScreenOfCanvasPoint(sTouch + Direction(angle) * Reach));
        rig.Host.StepSeconds(hold);
    }

    /// <summary>Releases with a last move of <paramref name="flick"/> canvas units and steps until the flight has ended; the bomber's feet then.</summary>
    static Vector3 FlickAndLand(GameSceneRig rig, float angle, float flick)
    {
        var scene = rig.Scene;
        rig.Host.PointerUp(rig.ScreenOfCanvasPoint(sTouch + Direction(angle) * (Reach + flick)));
        Assert.True(rig.Host.StepUntil(() => !scene.Player!.isGround, 1f), "the flick launched the bomber");
        Assert.True(rig.Host.StepUntil(() => scene.Player!.isGround || rig.Gm.IsDie || rig.Gm.IsFinish, 5f), "the flight ended");
        return Body(scene).Position;
    }

    // Level 1's first island, a mini-level with a wall of blocks (3.2) and one with gate guards (25.1).
    [Theory]
    [InlineData(1, 1, 0f, 80f)]
    [InlineData(1, 1, 40f, 80f)]
    [InlineData(1, 1, -60f, 80f)]
    [InlineData(1, 1, 0f, 10.5f)]
    [InlineData(1, 1, 25f, 35f)]
    [InlineData(3, 2, 0f, 80f)]
    [InlineData(3, 2, 90f, 10.5f)]
    [InlineData(25, 1, 0f, 80f)]
    public void The_marker_shows_where_the_release_lands(int level, int mini, float angle, float flick)
    {
        using var rig = Playing(level, mini);
        var scene = rig.Scene;
        Drag(rig, angle, 0.45f);
        var marker = scene.LandingMarker!;
        Assert.True(marker.Shown, "the marker shows during the drag");
        // The flick's strength between the weakest and the strongest: the point lies between the two rings.
        float share = (Math.Min(flick, scene.TouchMaxDistance) - scene.TouchMinDistance) / (scene.TouchMaxDistance - scene.TouchMinDistance);
        var expected = Vector3.Lerp(marker.WeakLanding, marker.Landing, share);
        bool onGround = marker.LandsOnGround;

        var landed = FlickAndLand(rig, angle, flick);

        if (!onGround && rig.Gm.IsDie) return; // the marker said it falls off, and it did
        float miss = Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(expected.X, expected.Z));
        Assert.True(miss < 0.5f, $"landed at {landed}, the marker said {expected} ({miss:0.00} off; weak {marker.WeakLanding}, strong {marker.Landing})");
        if (rig.Gm.IsFinish) return; // the house was reached on the way down, within its burst distance
        Assert.True(MathF.Abs(landed.Y - expected.Y) < 0.5f, $"height {landed.Y} against {expected.Y}");
    }

    [Fact]
    public void The_marker_shows_only_while_a_jump_would_go()
    {
        using var rig = Playing(1);
        var scene = rig.Scene;
        var marker = scene.LandingMarker!;
        Assert.False(marker.Shown, "no finger, no marker");

        Drag(rig, 0f, 0.3f);
        Assert.True(marker.Shown);
        FlickAndLand(rig, 0f, 80f);
        // Down again but still in the jump's recovery: a release now would only stop the bomber.
        Drag(rig, 0f, 0.05f);
        Assert.True(scene.Player!.mYingzhi);
        Assert.False(marker.Shown, "a refused jump has no marker");
        rig.Host.StepUntil(() => !scene.Player.mYingzhi, 2f);
        rig.Host.Step();
        Assert.True(marker.Shown, "shown again once a jump would go");

        rig.Host.PointerUp(rig.ScreenOfCanvasPoint(sTouch + Direction(0f) * Reach));
        rig.Host.Step();
        Assert.False(marker.Shown, "gone with the finger");
    }

    [Fact]
    public void The_first_run_hint_teaches_steering_then_the_flick_and_is_kept_once_learnt()
    {
        using var rig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, 1));
        var scene = rig.WaitForScene();
        var hint = scene.AimHint!;
        Assert.NotNull(hint);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(AimHint.Lesson.None, hint.Current); // not over the start screen
        Assert.Equal(0f, hint.Alpha);

        rig.PressStart();
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(AimHint.Lesson.Steer, hint.Current);
        Assert.Equal(global::Game.Config.StringTemplate.Tem(rig.World, AimHint.SteerKey)!.text, hint.Text);
        Assert.Equal(1f, hint.Alpha);

        // A flick straight away does not skip the steering lesson; steering for a moment does.
        Drag(rig, 0f, 0.2f);
        FlickAndLand(rig, 0f, 80f);
        Assert.Equal(AimHint.Lesson.Steer, hint.Current);
        Assert.False(TutorialHelper.GetIsShowTip(rig.World));
        rig.Host.StepUntil(() => !scene.Player!.mYingzhi, 2f);
        Drag(rig, 180f, AimHint.SteerSeconds + 0.1f);
        Assert.True(hint.IsDestroyed || hint.Done, "steered and flicked: learnt");
        Assert.True(TutorialHelper.GetIsShowTip(rig.World));
        rig.Host.Step();
        Assert.Null(scene.AimHint);
    }

    [Fact]
    public void The_hint_waits_for_its_own_flick_after_steering_and_shows_on_level_one_only()
    {
        using (var rig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, 1)))
        {
            var scene = rig.WaitForScene();
            rig.PressStart();
            var hint = scene.AimHint!;
            Drag(rig, 90f, AimHint.SteerSeconds + 0.1f);
            Assert.Equal(AimHint.Lesson.Flick, hint.Current);
            Assert.Equal(global::Game.Config.StringTemplate.Tem(rig.World, AimHint.FlickKey)!.text, hint.Text);
            // A short release stops the bomber; it is not a flick.
            rig.Host.PointerUp(rig.ScreenOfCanvasPoint(sTouch + Direction(90f) * Reach));
            rig.Host.StepSeconds(0.3f);
            Assert.Equal(AimHint.Lesson.Flick, hint.Current);
            Drag(rig, 90f, 0.1f);
            FlickAndLand(rig, 90f, 80f);
            Assert.True(TutorialHelper.GetIsShowTip(rig.World));
        }

        using (var rig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, 2)))
        {
            var scene = rig.WaitForScene();
            rig.PressStart();
            rig.Host.StepSeconds(0.5f);
            Assert.Equal(AimHint.Lesson.None, scene.AimHint!.Current);
        }

        using (var rig = Playing(1, hintLearnt: true))
            Assert.Null(rig.Scene.AimHint);
    }

    [Fact]
    public void Every_language_has_both_lessons()
    {
        foreach (var language in new[] { "English", "Chinese", "ChineseTraditional", "Korean" })
        {
            var text = ShippedAssets.Store.LoadText(language == "English" ? "StringTemplate" : "StringTemplate_" + language) ?? "";
            foreach (var key in new[] { AimHint.SteerKey, AimHint.FlickKey })
                Assert.Matches($"%-%{key}%\\^%[^%]+%\\^%", text);
        }
    }

    [Theory]
    [InlineData(GraphicsQuality.High, true)]
    [InlineData(GraphicsQuality.Medium, false)]
    [InlineData(GraphicsQuality.Low, false)]
    public void A_soft_shadow_lies_under_every_character_at_every_preset(GraphicsQuality quality, bool mapShadows)
    {
        using var rig = Playing(25);
        var scene = rig.Scene;
        var characters = new List<Engine.Core.Node> { scene.Player!.Node };
        characters.AddRange(rig.Gm.mEnemies.Select(g => g.Node));
        Assert.True(characters.Count > 1, "a mini-level with guards");
        QualityGovernor.Of(rig.World).Mode = quality;
        rig.Host.Step();

        foreach (var c in characters)
        {
            var shadow = c.GetComponent<ContactShadow>()!;
            Assert.True(shadow.Shown, $"{c.Name} has a shadow");
            var at = shadow.Blob!.Transform.Position;
            Assert.True(MathF.Abs(at.X - c.Transform.Position.X) < 0.01f && MathF.Abs(at.Z - c.Transform.Position.Z) < 0.01f, $"straight under {c.Name}");
            Assert.InRange(c.Transform.Position.Y - at.Y, -0.1f, 0.3f);
            Assert.Equal(mapShadows, shadow.CharacterCasts);
            // The skinned body draws (and casts) through the mesh renderer on its node.
            var bodies = c.GetComponentsInChildren<SkinnedMeshRenderer>().Select(s => s.Node.GetComponent<MeshRenderer>()!).ToList();
            Assert.NotEmpty(bodies);
            Assert.All(bodies, r => Assert.True(r.CastShadows == mapShadows, $"{r.Node.Name} casts into the map: {r.CastShadows}"));
        }
    }

    [Fact]
    public void The_bombers_shadow_stays_on_the_ground_below_it_in_the_air_and_shrinks_with_height()
    {
        using var rig = Playing(1);
        var scene = rig.Scene;
        var shadow = scene.Player!.Node.GetComponent<ContactShadow>()!;
        float ground = shadow.Blob!.Transform.Position.Y;
        float standing = shadow.Blob.Transform.LossyScale.X;
        Drag(rig, 0f, 0.2f);
        rig.Host.PointerUp(rig.ScreenOfCanvasPoint(sTouch + Direction(0f) * (Reach + 80f)));
        Assert.True(rig.Host.StepUntil(() => !scene.Player.isGround, 1f));
        rig.Host.StepUntil(() => Body(scene).Velocity.Y < 0.5f, 2f); // near the top of the hop

        var bomber = scene.Player.Transform.Position;
        var blob = shadow.Blob.Transform.Position;
        Assert.True(bomber.Y - ground > 1.5f, $"in the air: {bomber.Y} over {ground}");
        Assert.True(shadow.Shown);
        Assert.Equal(ground, blob.Y, 1);
        Assert.Equal(bomber.X, blob.X, 2);
        Assert.Equal(bomber.Z, blob.Z, 2);
        Assert.True(shadow.Blob.Transform.LossyScale.X < standing, "smaller while high");
    }
}
