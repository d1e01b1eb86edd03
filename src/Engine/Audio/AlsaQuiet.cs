using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Keeps ALSA's own error printing off stderr while the audio device is probed. On a machine
/// without a sound card ALSA prints some two dozen lines for the probe alone; the engine says
/// once that there is no device instead. Outside the probe ALSA prints as usual.
/// </summary>
internal static unsafe class AlsaQuiet
{
    // snd_lib_error_handler_t is variadic; a handler that takes the fixed part and ignores the
    // rest is called correctly on the platforms ALSA runs on (the caller cleans up).
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    /// <summary>Runs <paramref name="probe"/> with ALSA's messages silenced (where there is ALSA).</summary>
    public static T During<T>(Func<T> probe)
    {
        bool quiet = OperatingSystem.IsLinux() && TrySet(&Ignore);
        try
        {
            return probe();
        }
        finally
        {
            // Null puts ALSA's default printer back.
            if (quiet) TrySet(null);
        }
    }

    static bool TrySet(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        try
        {
            SetHandler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false; // no ALSA here: nothing to quiet
        }
    }
}
