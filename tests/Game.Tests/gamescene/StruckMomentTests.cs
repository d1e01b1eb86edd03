using System.Numerics;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>A strike by a guard is seen before the die panel: the view holds, then the panel comes.</summary>
public sealed class StruckMomentTests : IDisposable
{
    readonly GameSceneRig mRig;
    readonly GameScene mScene;

    public StruckMomentTests()
    {
        mRig = new GameSceneRig();
        mScene = mRig.WaitForScene();
        mRig.PressStart();
        mRig.Host.StepSeconds(0.3f);
    }

    public void Dispose() => mRig.Dispose();

    void Strike() => mScene.Player!.CommandAttacked(new Vector3(0f, 0f, 3f), false, Vector3.UnitZ);

    // Lost at a bound right after a strike (0.3 s by itself): the panel waits until the strike is seen.
    // Lost without a strike: the bound's own 0.3 s.
    [Theory]
    [InlineData(true, GameScene.StruckPanelDelay)]
    [InlineData(false, 0.3f)]
    public void The_die_panel_waits_for_the_strike_to_be_seen(bool struck, float wait)
    {
        if (struck) Strike();
        var camera = mScene.ccMainCameraTransform.Position;
        mScene.Player!.DoDie(0.3f);
        mRig.Host.StepSeconds(wait - 0.1f);
        Assert.Null(DieLayer.Instance);
        if (struck) Assert.Equal(camera, mScene.ccMainCameraTransform.Position); // held on the contact
        mRig.Host.StepSeconds(0.2f);
        Assert.NotNull(DieLayer.Instance);
    }
}
