namespace Engine.Tests.Platform;

/// <summary>
/// A file that refuses every write as a full disk does: a link to /dev/full, which answers each
/// write with "No space left on device". Opening the link opens the device, so the game's own
/// writes meet the fault without a full file system.
/// </summary>
public static class FullDisk
{
    public const string Device = "/dev/full";

    public static void Link(string path) => File.CreateSymbolicLink(path, Device);

    /// <summary>The temporary files (and links) left in <paramref name="folder"/>.</summary>
    public static string[] Leftovers(string folder) =>
        Directory.GetFileSystemEntries(folder, "*.tmp").Select(Path.GetFileName).ToArray()!;
}

/// <summary>A test that needs /dev/full; skipped on a system without it.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!File.Exists(FullDisk.Device)) Skip = $"{FullDisk.Device} is not there to stand for a full disk.";
    }
}
