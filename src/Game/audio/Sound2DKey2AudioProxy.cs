using Engine.Core;
using Game.Config;

namespace Game.Audio;

/// <summary>
/// The sound-key resolver over the sound table of a world's run (<see cref="For"/>). A key
/// without a record resolves to no clip, with a warning.
/// </summary>
public sealed partial class Sound2DKey2AudioProxy
{
    readonly World mWorld;

    Sound2DKey2AudioProxy(World world) => mWorld = world;

    /// <summary>The resolver over the world's sound table; its methods are the resolver delegates.</summary>
    public static Sound2DKey2AudioProxy For(World world) => new(world);

    public void Resolve(string key, out string clipResName, out bool isLoop, out float delay, out float volume)
    {
        var record = Find(key);
        clipResName = record?.ClipPath ?? "";
        isLoop = record?.IsLoop ?? false;
        delay = record?.Delay ?? 0f;
        volume = record?.volume ?? 0f;
    }

    public void ResolveClip(string key, out string clipResName) => clipResName = Find(key)?.ClipPath ?? "";

    SoundTemplate? Find(string key)
    {
        var record = SoundTemplate.Tem(mWorld, key);
        if (record == null) Log.Warning($"Sound key \"{key}\" has no SoundTemplate record; nothing plays.");
        return record;
    }
}
