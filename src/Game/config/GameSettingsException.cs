namespace Game.Config;

/// <summary>The game's settings could not be read: a missing or malformed file, a bad override. The message says which and where.</summary>
public sealed class GameSettingsException(string message, Exception? inner = null) : Exception(message, inner);
