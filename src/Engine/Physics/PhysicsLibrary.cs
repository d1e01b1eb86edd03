namespace Engine.Physics;

/// <summary>The physics library under this folder, for a program's about text.</summary>
public static class PhysicsLibrary
{
    /// <summary>The version of Jitter2 ("2.13.0"), or null when its assembly carries none.</summary>
    public static string? Version => Engine.Core.LibraryVersion.Of(typeof(Jitter2.World).Assembly);
}
