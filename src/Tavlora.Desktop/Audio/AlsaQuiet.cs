using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavlora.Desktop.Audio;

/// <summary>
/// ALSA prints its own complaints on stderr (some 35 lines on a machine without a sound card) before
/// the game can say anything. Its error handler is replaced by one that keeps quiet, so the game's own
/// line ("no audio device could be opened") is the only word about it. Without libasound nothing happens.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            // The handler is variadic in C; one that takes the fixed arguments and reads no others is safe to call that way.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Silent);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Silent(nint file, int line, nint function, int err, nint format) { }
}
