using System.Runtime.InteropServices;

namespace Shogi.Desktop;

/// <summary>Linux's sound library, which writes a page of complaints to standard error if it finds no card.</summary>
internal static unsafe class Alsa
{
    public static void Hush()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<void>, int>)setHandler)(&Ignore);
    }

    // The caller clears its arguments away, so a handler that reads none need declare none.
    [UnmanagedCallersOnly]
    private static void Ignore() { }
}
