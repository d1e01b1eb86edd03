/*
 * Routes the buttons' shared sound and haptic actions to the ambient world's ButtonFeedback.
 */
using Engine.Hosting;

namespace Game.UI;

public partial class CustomButton
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static ButtonFeedback Feedback => ButtonFeedback.Of(AmbientWorld.Current);
#pragma warning restore RS0030

    internal static Action<string> sPlayEffect { get => Feedback.PlayEffect; set => Feedback.PlayEffect = value; }
    /// <summary>
    /// While TapticLight is null the getter returns TapticLightDefault, so callers get the default
    /// action instead.
    /// </summary>
    internal static Action sTapticLight { get => Feedback.TapticLight ?? Feedback.TapticLightDefault; set => Feedback.TapticLight = value; }
}
