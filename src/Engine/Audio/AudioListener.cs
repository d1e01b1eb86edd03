using Engine.Core;

namespace Engine.Audio;

/// <summary>The ears of the scene (sounds here are not positional). <see cref="Volume"/> is the master volume.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(World).Listener ??= this;

    protected internal override void OnDisable()
    {
        var sys = AudioSystem.Of(World);
        if (sys.Listener == this) sys.Listener = null;
    }
}
