using Game.Effects;

namespace Game.Game;

// Learning to aim: the first-run hint, the landing marker while the finger drags, and the
// contact shadows under the characters.
public sealed partial class GameScene
{
    AimHint? mAimHint;
    LandingMarker? mLandingMarker;

    /// <summary>The first-run hint, or null once it has been learnt.</summary>
    public AimHint? AimHint => mAimHint is { IsDestroyed: false } h ? h : null;
    public LandingMarker? LandingMarker => mLandingMarker;

    /// <summary>The landing marker shows: the finger drags the joystick in play, with no panel or menu over it.</summary>
    public bool AimShown
    {
        get
        {
            var gm = GameManager.Of(World);
            return IsDrag && !mIsHome && !gm.IsDie && !gm.IsFinish && !UI.PauseMenu.IsOpenIn(World);
        }
    }

    void AddAimHelp()
    {
        var node = new Engine.Core.Node(World, LandingMarker.NodeName) { Layer = Config.GameLayers.Effect };
        node.SetParent(ccArt3D ?? Node, keepWorldPose: false);
        mLandingMarker = node.AddComponent<LandingMarker>();
        mLandingMarker.Scene = this;
        if (ccGameLayerTop != null) mAimHint = AimHint.Attach(this, ccGameLayerTop);
    }

    // A release that launched the bomber counts as the hint's flick.
    void NoteFlick(PlayerEntity player, int jumpsBefore)
    {
        if (player.Jumps > jumpsBefore) AimHint?.OnFlicked();
    }
}
