namespace Game.Audio;

/// <summary>Resolves a sound key into its clip path, loop flag, delay and volume.</summary>
public delegate void Key2Audio(string key, out string clipResName, out bool isLoop, out float delay, out float volume);

/// <summary>Resolves a sound key into its clip path only.</summary>
public delegate void Key2AudioNoParam(string key, out string clipResName);
