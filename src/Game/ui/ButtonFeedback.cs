using Engine.Core;
using Game.Audio;

namespace Game.UI;

/// <summary>
/// What a button's press gives in one world: the click sound (by key, through the world's
/// sounds) and a light haptic tap (the facade's unless set). Tests put counters in their place
/// and run buttons without an application object.
/// </summary>
public sealed class ButtonFeedback : IWorldService<ButtonFeedback>
{
    ButtonFeedback(World world) => PlayEffect = SoundKeys.Of(world).PlayEffect;

    static ButtonFeedback IWorldService<ButtonFeedback>.Create(World world) => new(world);

    public static ButtonFeedback Of(World world) => world.Service<ButtonFeedback>();

    /// <summary>Plays a sound by key.</summary>
    public Action<string> PlayEffect { get; set; }

    /// <summary>The tap a test puts in place; null is <see cref="TapticLightDefault"/>.</summary>
    public Action? TapticLight { get; set; }

    /// <summary>The facade's tap, installed by the application object; a world without one taps nothing.</summary>
    public Action TapticLightDefault { get; set; } = static () => { };

    internal void Tap() => (TapticLight ?? TapticLightDefault)();
}
