using Game.Effects;

namespace Game.Game;

// Learning to aim: the first-run hint, the landing marker while the finger drags, and the
// contact shadows under the characters; the strike's and the burst's freeze and shake.
public sealed partial class GameScene
{
    AimHint? mAimHint;
    ImpactFeedback? mImpactFeedback;
    LandingMarker? mLandingMarker;

    /// <summary>The first-run hint, or null once it has been learnt.</summary>
    public AimHint? AimHint => mAimHint is { IsDestroyed: false } h ? h : null;
    public LandingMarker? LandingMarker => mLandingMarker;
    public ImpactFeedback? ImpactFeedback => mImpactFeedback;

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
        var camera = ccMainCamera;
        if (camera != null) mImpactFeedback = camera.GetComponent<ImpactFeedback>() ?? camera.AddComponent<ImpactFeedback>();
    }

    // A release that launched the bomber counts as the hint's flick.
    void NoteFlick(PlayerEntity player, int jumpsBefore)
    {
        if (player.Jumps > jumpsBefore) AimHint?.OnFlicked();
    }
}
