using Game.Game;
using Game.Scenes;

namespace Game.Tests.Gamescene;

/// <summary>Nothing happens before Play: the guards leave the idle bomber alone on the start screen.</summary>
public sealed class StartScreenTests
{
    // Level 30 opens with a guard close enough to the bomber to chase and strike it.
    [Fact]
    public void Guards_leave_the_bomber_alone_until_play_starts()
    {
        using var rig = new GameSceneRig(beforeStart: _ => Prefs.SetInt(GameManager.LevelIndexKey, 30));
        var scene = rig.WaitForScene();
        Assert.True(scene.IsHome);
        Assert.NotEmpty(rig.Gm.mEnemies);

        for (int i = 0; i < 100; i++)
        {
            rig.Host.StepSeconds(0.1f);
            Assert.False(scene.Player!.mBeAttacked, $"struck at {i * 0.1f:F1} s");
            Assert.All(rig.Gm.mEnemies, g => Assert.False(g.mIsTargetState || g.mIsAttackState || g.mIsAttacking, "a guard went for the bomber"));
        }
        Assert.False(rig.Gm.IsDie);
        Assert.Null(DieLayer.Instance);
        Assert.True(scene.IsHome);

        // Play starts: the same guard now notices the bomber standing in its reach.
        rig.PressStart();
        rig.Host.StepUntil(() => rig.Gm.mEnemies.Any(g => g.mIsTargetState), 5f);
        Assert.Contains(rig.Gm.mEnemies, g => g.mIsTargetState);
    }

    // The first start fades the white out over the start screen: a press on Play in that time
    // starts the level rather than landing on the white.
    [Fact]
    public void Play_answers_while_the_loading_white_fades_out()
    {
        using var rig = new GameSceneRig();
        rig.Host.StepUntil(() => rig.World.FindComponent<GameScene>() is { ccStartBtn: not null } && rig.World.FindComponent<LoadingSceneFade>() is { image.Color.A: < 0.8f }, 30f);
        var fade = rig.World.FindComponent<LoadingSceneFade>();
        Assert.True(fade != null && LoadingScene.Loading, "the white is still fading out");

        rig.PressStart();
        Assert.False(rig.Scene.IsHome);
    }
}
