using Engine.Audio;
using Engine.Core;

namespace Game.Showcase;

/// <summary>Plays a short tone every two seconds, delayed by half a second, so the audio path runs.</summary>
public sealed class Beeper : Component
{
    public AudioSource? Source;

    protected override void OnStart() => CallRepeating(nameof(Beep), 0.2f, 2f);

    void Beep() => Source?.PlayDelayed(0.5f);
}
