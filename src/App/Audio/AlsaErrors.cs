using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RoomBoxer.App.Audio;

/// <summary>
/// Silences the ALSA library's own error lines (dozens of "ALSA lib …" lines on standard error on a machine without
/// a sound card); the audio sink reports a missing device once, in its own words.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private static bool s_installed;

    /// <summary>Installs a silent error handler in the system's ALSA library, if there is one; safe to call again.</summary>
    public static void Quiet()
    {
        if (s_installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // raylib's audio back end opens the same library later and shares its error handler
            SetHandler(&Ignore);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA, no ALSA lines
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // the handler is variadic in C; the fixed arguments arrive as usual and the rest are never read
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
