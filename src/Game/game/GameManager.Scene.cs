using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Engine.Tweens;
using Engine.UI;
using Game.Audio;
using Game.Util;

namespace Game.Game;

/// <summary>
/// What the game state asks of the game scene: the scene side of the end-of-attempt entry
/// points and the level events, and the scene nodes the labels, the coin effect and the camera
/// shake work on. The node members have the names and types of the scene's generated node
/// accessors, so a binding class of the scene implements them as they are. The game scene
/// registers itself as <see cref="GameManager.mGameScene"/>.
/// </summary>
public interface IGameScene
{
    void GameDie(float delay);
    void GameFinish();
    void GameSkip();
    void SendLevelEndEvent(bool isSuccess);
    void SendLevelSkipEvent();
    void SendPlayedLevelCountEvent();

    /// <summary>The 3D camera node "MainCamera" (with its <see cref="FollowCamera"/>).</summary>
    Transform ccMainCameraTransform { get; }
    Camera? ccMainCamera_Camera { get; }
    /// <summary>The camera that renders the canvas ("CanvasCamera").</summary>
    Camera? ccCanvasCamera_Camera { get; }
    /// <summary>Parent of the guards' name labels ("RoleNameLayer").</summary>
    RectTransform? ccRoleNameLayer_RectTransform { get; }
    /// <summary>The coin balance label ("CoinLabel").</summary>
    Text? ccCoinLabel_Text { get; }
    /// <summary>The coin icon the flying coins go to ("CoinIconBg").</summary>
    Transform ccCoinIconBgTransform { get; }

    // Bodies of their own: a stand-in scene (a test's) without them behaves as no game scene did.
    /// <summary>Tries at the current mini-level, 1 for the first.</summary>
    int AttemptCount => 1;
    /// <summary>The start screen is showing: play has not begun.</summary>
    bool IsHome => false;
    /// <summary>Shows the coin balance on the coin label.</summary>
    void UpdateCoinLabel() { }
    /// <summary>A guard has struck the player. Returns how long the game freezes for it, unscaled seconds.</summary>
    float OnPlayerStruck() => 0f;
}

// Labels over characters, the coin effect and the camera shake: the game state's work on the
// game scene's nodes.
public sealed partial class GameManager
{
    public const string RoleNameLabelTemplate = "UI/Prefabs/GameScene/RoleNameLabel";
    public const string CoinEffectTemplate = "Effect/gold/gold";
    public const string CoinSoundKey = "4007";

    /// <summary>Labels up to this far from the player show at full size and opacity.</summary>
    public const float LabelNearDistance = 10f;
    /// <summary>Labels this far or farther show at <see cref="LabelFarScale"/>.</summary>
    public const float LabelFarDistance = 80f;
    public const float LabelFarScale = 0.3f;

    public Transform? GetCameraTransform() => mGameScene?.ccMainCameraTransform;

    /// <summary>A name label under the scene's label layer, placed over the world point <paramref name="pos"/>.</summary>
    public Node? AddRoleNameLabel(Vector3 pos)
    {
        var layer = mGameScene?.ccRoleNameLayer_RectTransform;
        if (layer == null) return null;
        var label = KoUtils.Instantiate(mWorld, RoleNameLabelTemplate, layer.Node);
        PlaceLabel(label, pos);
        return label;
    }

    /// <summary>Moves the label over <paramref name="pos"/> and shrinks and fades it with the distance from the player.</summary>
    public void RefreshRoleNameLabel(Node obj, CanvasGroup cg, Vector3 pos)
    {
        if (obj.IsDestroyed) return;
        PlaceLabel(obj, pos);
        var player = PlayerPosition();
        if (player == null) return;
        float a = RoleNameLabelScale(Vector3.Distance(player.Value, pos));
        obj.Transform.LocalScale = new Vector3(a, a, a);
        cg.Alpha = a;
    }

    /// <summary>Scale and opacity of a name label <paramref name="distance"/> units from the player: 1 up to 10, falling linearly to 0.3 at 80.</summary>
    public static float RoleNameLabelScale(float distance)
    {
        float d = Math.Clamp(distance, LabelNearDistance, LabelFarDistance);
        return 1f + (d - LabelNearDistance) * (LabelFarScale - 1f) / (LabelFarDistance - LabelNearDistance);
    }

    void PlaceLabel(Node label, Vector3 pos)
    {
        var rect = label.GetComponent<RectTransform>();
        var layer = mGameScene?.ccRoleNameLayer_RectTransform;
        var canvasCamera = mGameScene?.ccCanvasCamera_Camera;
        if (rect == null || layer == null || canvasCamera == null) return;
        rect.AnchoredPosition = GetUGUIPosition(layer, pos, canvasCamera);
    }

    // The player of the level being played; none between a reload's teardown and its new player.
    Vector3? PlayerPosition()
    {
        var player = mPlayer;
        return player == null || player.IsDestroyed ? null : player.Transform.Position;
    }

    /// <summary>
    /// The world point <paramref name="p3"/> as a local point of <paramref name="parent"/>: projected
    /// to the screen by the scene's main camera, then brought onto the rectangle's plane as seen
    /// through <paramref name="camera"/> (the canvas camera).
    /// </summary>
    public Vector2 GetUGUIPosition(RectTransform parent, Vector3 p3, Camera camera)
    {
        var main = mGameScene?.ccMainCamera_Camera ?? camera;
        var screen = main.WorldToScreenPoint(p3);
        return ScreenToRectLocal(parent, new Vector2(screen.X, screen.Y), camera);
    }

    // The ray through the screen point, cut with the rectangle's plane, in its local space.
    static Vector2 ScreenToRectLocal(RectTransform rect, Vector2 screen, Camera camera)
    {
        var ray = camera.ScreenPointToRay(screen);
        var t = rect.Transform;
        var normal = t.Forward;
        float denom = Vector3.Dot(ray.Direction, normal);
        var world = MathF.Abs(denom) < 1e-9f
            ? ray.Origin
            : ray.Origin + ray.Direction * (Vector3.Dot(t.Position - ray.Origin, normal) / denom);
        var local = t.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The coin reward effect: sound, the balance on the label, coins bursting under <paramref name="parentTransform"/> and flying to the coin icon.</summary>
    public void FlyCoin(Transform parentTransform)
    {
        SoundKeys.Of(mWorld).PlayEffect(CoinSoundKey);
        var scene = mGameScene;
        var label = scene?.ccCoinLabel_Text;
        if (label != null) label.Value = GetCoinCount().ToString(CultureInfo.InvariantCulture);
        var effect = KoUtils.Instantiate(mWorld, CoinEffectTemplate, parentTransform.Node);
        effect.Transform.LocalPosition = Vector3.Zero;
        var target = effect.GetComponentInChildren<ParticleSystemTarget>(includeInactive: true);
        if (target != null && scene != null) target.Target = scene.ccCoinIconBgTransform;
        effect.GetComponentInChildren<Engine.Particles.ParticleSystem>(includeInactive: true)?.Play();
        effect.World.Destroy(effect, 3f);
    }

    /// <summary>Shakes the main camera: the house-destroyed jolt.</summary>
    public void TapticImpact()
    {
        var camera = GetCameraTransform();
        // The game scene's camera shakes with its freeze (off with reduced motion); a bare camera by a tween.
        if (camera?.Node.GetComponent<ImpactFeedback>() is { } feedback) feedback.Burst();
        else camera?.ShakePosition(0.3f, 3f, vibrato: 10, randomness: 90f, fadeOut: true);
    }
}
