using System.Runtime.InteropServices;

namespace Game.Platform;

/// <summary>
/// The Windows release is a GUI program, so a double click opens no console window; started from
/// a terminal, it writes its usage, --about, errors and log lines into that terminal instead.
/// </summary>
public static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutputHandle = -11;

    /// <summary>Attaches to the starting terminal's console when the process has no output of its own; elsewhere nothing.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output redirected to a file or a pipe is already there and stays.
        if (GetStdHandle(StdOutputHandle) != 0) return;
        // Started by a double click there is no console to attach to, and none is wanted.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
