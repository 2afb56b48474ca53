using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>
/// ALSA prints a dozen lines to stderr while it probes for a sound card that is not there; the
/// game reports a missing audio device itself in one line, so ALSA's own messages are dropped.
/// </summary>
internal static class AlsaErrorSilencer
{
    public static unsafe void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing would print.
        }
    }

    // The real handler is variadic; the extra arguments are never read, so a fixed signature is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
