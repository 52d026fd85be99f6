using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanefire.Desktop.Audio;

/// <summary>
/// The ALSA library writes a few dozen lines to standard error while it looks for a sound card
/// that is not there. The program says "no audio device" once instead: while the device opens,
/// ALSA's error lines go to a handler that drops them. Elsewhere (no ALSA, other systems) this
/// does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static T While<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return action();
        try
        {
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return action();
            var setHandler = (delegate* unmanaged<IntPtr, int>)set;
            setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Drop);
            try
            {
                return action();
            }
            finally
            {
                setHandler(IntPtr.Zero); // ALSA's own handler again
            }
        }
        finally
        {
            NativeLibrary.Free(alsa);
        }
    }

    // The handler is variadic in C; the fixed arguments arrive as for any call and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
