using Game.Game;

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
}
