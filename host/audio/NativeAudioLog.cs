using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// Keeps the Linux sound library's own error lines off the player's terminal. On a machine without a sound card
/// ALSA prints a dozen "ALSA lib ..." lines on stderr while the device is probed; the host says once, in its own
/// log, that the game runs silent, so those lines are dropped by giving ALSA a handler that ignores them.
/// </summary>
static unsafe class NativeAudioLog
{
    static bool _installed;
    static IntPtr _alsa; // kept loaded for the run: the handler must outlive every later probe of the device

    /// <summary>Installs the quiet handler once, before the first device probe; nothing where ALSA is absent.</summary>
    public static void Quiet()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        // the sound back end loads this same library by name, so it shares the handler set here
        if (!NativeLibrary.TryLoad("libasound.so.2", out _alsa)) return;
        if (!NativeLibrary.TryGetExport(_alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the arguments after the format are
    // never read here, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
