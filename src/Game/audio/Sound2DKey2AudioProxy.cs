using Engine.Core;

namespace Game;

/// <summary>The sound-key resolver over the sound table. A key without a record resolves to no clip, with a warning.</summary>
public static class Sound2DKey2AudioProxy
{
    public static void OnKey2Audio(string key, out string clipResName, out bool isLoop, out float delay, out float volume)
    {
        var record = Find(key);
        clipResName = record?.ClipPath ?? "";
        isLoop = record?.IsLoop ?? false;
        delay = record?.Delay ?? 0f;
        volume = record?.volume ?? 0f;
    }

    public static void OnKey2AudioNoParam(string key, out string clipResName) => clipResName = Find(key)?.ClipPath ?? "";

    static SoundTemplate? Find(string key)
    {
        var record = SoundTemplate.Tem(key);
        if (record == null) Log.Warning($"Sound key \"{key}\" has no SoundTemplate record; nothing plays.");
        return record;
    }
}
