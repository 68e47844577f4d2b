using System;
using System.Runtime.InteropServices;

namespace Whirlblade.App;

/// <summary>
/// The Windows build is a windowed program (a double click opens no console); started from a
/// console, it writes its output there all the same by attaching to the console it came from.
/// </summary>
public static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Attaches to the parent's console on Windows when there is one; elsewhere, or without one, does nothing.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
