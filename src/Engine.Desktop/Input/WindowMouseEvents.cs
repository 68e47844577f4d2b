using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Every left-button press and release and every cursor move of the window, in the order the
/// window system delivered them. raylib only keeps the button's state as of its last poll, so a press
/// released before the next poll (a touchpad tap, a fast click) would never be seen; this listens
/// where raylib itself listens, on the window library's callbacks inside raylib's native library,
/// and hands each event on to raylib's own callback, so raylib's state stays as it was.
/// Where those callbacks cannot be reached (a library without its full symbol table, another
/// system), <see cref="TryInstall"/> says so and the caller keeps to raylib's polled state.
/// </summary>
public static unsafe class WindowMouseEvents
{
    /// <summary>A move or a left-button change, at the cursor's window position (top-left origin, window units).</summary>
    public readonly record struct Event(Vector2 Position, bool Down);

    private const int LeftButton = 0;
    private const int Press = 1;

    // More events than any frame brings; beyond it moves are merged and the polled state takes over.
    private const int Capacity = 512;

    private static readonly string[] Symbols = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "InitWindow", "GetWindowHandle"];
    private static readonly Event[] Pending = new Event[Capacity];
    private static int pendingCount;
    private static bool lastIsMove;
    private static Vector2 cursor;
    private static bool down;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> nextCursor;

    private static delegate* unmanaged[Cdecl]<IntPtr> getCurrentContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setButtonCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCursorCallback;
    private static IntPtr listenedWindow;

    /// <summary>Starts listening on the current window (after it opened, on its thread); false with the reason when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        if (getCurrentContext is null && !TryFindCallbacks(out reason))
        {
            return false;
        }

        var window = getCurrentContext();
        if (window == IntPtr.Zero)
        {
            reason = "no window is open";
            return false;
        }

        // Each window gets its own callbacks; a window opened again in this process is listened to again.
        if (window != listenedWindow)
        {
            cursor = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            pendingCount = 0;
            nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setButtonCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            nextCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)setCursorCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
            listenedWindow = window;
        }

        reason = string.Empty;
        return true;
    }

    private static bool TryFindCallbacks(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "only read on Linux";
            return false;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
            || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var getWindowHandle))
        {
            reason = "raylib's library was not found";
            return false;
        }

        if (LibraryPath(initWindow) is not { } path)
        {
            reason = "raylib's library file was not found among the mapped files";
            return false;
        }

        var symbols = ElfSymbolTable.Find(path, Symbols);
        if (symbols.Count != Symbols.Length)
        {
            reason = $"{path} does not list the window library's callbacks";
            return false;
        }

        // The table must describe the very image that is loaded: two exports agree on one load address.
        var loadAddress = (ulong)initWindow - symbols["InitWindow"];
        if (loadAddress + symbols["GetWindowHandle"] != (ulong)getWindowHandle)
        {
            reason = $"{path} is not the library that is loaded";
            return false;
        }

        getCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadAddress + symbols["glfwGetCurrentContext"]);
        setButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadAddress + symbols["glfwSetMouseButtonCallback"]);
        setCursorCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadAddress + symbols["glfwSetCursorPosCallback"]);
        reason = string.Empty;
        return true;
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        for (var i = 0; i < pendingCount; i++)
        {
            into.Add(Pending[i]);
        }

        pendingCount = 0;
        lastIsMove = false;
    }

    /// <summary>The file mapped into this process that holds <paramref name="address"/>.</summary>
    private static string? LibraryPath(IntPtr address)
    {
        var at = (ulong)address;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                var slash = line.IndexOf('/');
                if (dash < 0 || space < dash || slash < 0
                    || !ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
                {
                    continue;
                }

                if (at >= start && at < end)
                {
                    return line[slash..].Trim();
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (nextButton is not null)
        {
            nextButton(window, button, action, mods);
        }

        if (button == LeftButton && (action == Press) != down)
        {
            down = action == Press;
            Add(new Event(cursor, down), move: false);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        if (nextCursor is not null)
        {
            nextCursor(window, x, y);
        }

        cursor = new Vector2((float)x, (float)y);
        Add(new Event(cursor, down), move: true);
    }

    private static void Add(Event e, bool move)
    {
        // Moves in a row are one move to where the last went; a press or release stays where it happened.
        if (move && lastIsMove && pendingCount > 0)
        {
            Pending[pendingCount - 1] = e;
            return;
        }

        if (pendingCount < Capacity)
        {
            Pending[pendingCount++] = e;
            lastIsMove = move;
        }
    }
}
