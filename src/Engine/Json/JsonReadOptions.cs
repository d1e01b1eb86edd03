namespace Engine.Json;

/// <summary>What <see cref="JsonReader"/> accepts beyond strict JSON, or refuses within it.</summary>
[Flags]
public enum JsonReadOptions
{
    Strict = 0,
    /// <summary>A key that appears twice in one object fails the read (stores that must not lose a value silently).</summary>
    RefuseRepeatedKeys = 1,
    /// <summary>// and /* */ comments are skipped (hand-written data files).</summary>
    AllowComments = 2,
    AllowTrailingCommas = 4,
    /// <summary>A top-level value that is not an object fails the read, saying where it starts (stores of members).</summary>
    RequireObject = 8,
}
