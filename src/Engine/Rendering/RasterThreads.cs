using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Software GL (Mesa's llvmpipe) starts one raster thread per core. Past eight, a frame of the
/// game's size draws no faster and every pass pays for waking the rest (about a fifth of the
/// frame's processor time on 15 cores goes to waking and parking them), so on a larger machine
/// the window asks the driver for eight. A count the player set in the environment stays; GPU
/// drivers ignore the variable.
/// </summary>
public static partial class RasterThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Most = 8;

    /// <summary>The count to ask for, or null to leave the driver's own choice.</summary>
    public static int? Choose(string? setByPlayer, int cores) =>
        string.IsNullOrWhiteSpace(setByPlayer) && cores > Most ? Most : null;

    /// <summary>Sets the driver's variable for this process; call before the first window opens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (Choose(Environment.GetEnvironmentVariable(Variable), Environment.ProcessorCount) is not int n) return;
        var text = n.ToString(CultureInfo.InvariantCulture);
        // The driver reads the C library's environment, which .NET's own copy does not reach.
        if (SetEnv(Variable, text, 0) == 0) Environment.SetEnvironmentVariable(Variable, text);
        Log.Debug($"Software GL, if that is the driver: {n} raster threads of {Environment.ProcessorCount} cores.");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
