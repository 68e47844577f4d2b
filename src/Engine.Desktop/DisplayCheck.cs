using System;
using System.Runtime.InteropServices;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is: raylib goes on after the window
/// library failed to start and crashes the process on the first call into a display that is not there.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Why no window can open here (no display set, or the one set does not answer), or null when one may.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set";
        }

        // Without the X client library the window library can't start either; it reports that itself.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }

            var connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"no display: {display} does not answer";
            }

            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
