using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantle.Platform;

namespace Vantle.Desktop;

/// <summary>
/// On Linux without a sound card, the ALSA library prints a few dozen configuration errors to
/// standard error while the audio device is probed. The game already says in one log line that it
/// plays silently, so ALSA's own error printer is replaced by one that prints nothing.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        _installed = true;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to quiet.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // The C handler is variadic; the fixed arguments are all it is given here and none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
