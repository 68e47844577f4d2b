using System;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Where the window was when the player last had it: the position and size of its windowed form (in
/// desktop units) and whether it was fullscreen. Kept in the preferences so the next run opens the
/// same way.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "Whirlblade.Window.X";
    public const string YKey = "Whirlblade.Window.Y";
    public const string WidthKey = "Whirlblade.Window.Width";
    public const string HeightKey = "Whirlblade.Window.Height";
    public const string FullscreenKey = "Whirlblade.Window.Fullscreen";

    /// <summary>The sizes a kept window may have; anything else in the file is not a window this game opened.</summary>
    public const int MinSize = ProjectSettings.MinWindowSize;

    public const int MaxSize = ProjectSettings.MaxWindowSize;

    /// <summary>How much of the window must lie on a monitor for the kept position to be used.</summary>
    private const int VisibleMargin = 48;

    /// <summary>The kept placement, or null when there is none or it is not one a window can have (warned).</summary>
    public static WindowPlacement? Load()
    {
        if (!Preferences.HasKey(WidthKey) || !Preferences.HasKey(HeightKey))
        {
            return null;
        }

        var placement = new WindowPlacement(
            Preferences.GetInt(XKey),
            Preferences.GetInt(YKey),
            Preferences.GetInt(WidthKey),
            Preferences.GetInt(HeightKey),
            Preferences.GetInt(FullscreenKey) != 0);
        if (placement.Width is < MinSize or > MaxSize || placement.Height is < MinSize or > MaxSize)
        {
            Log.Warning($"preferences: ignored the kept window size {placement.Width} x {placement.Height}");
            return null;
        }

        return placement;
    }

    public void Save()
    {
        Preferences.SetInt(XKey, X);
        Preferences.SetInt(YKey, Y);
        Preferences.SetInt(WidthKey, Width);
        Preferences.SetInt(HeightKey, Height);
        Preferences.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// Whether enough of the window's top edge (where a title bar is grabbed) lies on one of the
    /// monitors for the player to reach it; a monitor unplugged since makes this false.
    /// </summary>
    public bool IsReachableOn(ReadOnlySpan<MonitorArea> monitors)
    {
        foreach (var monitor in monitors)
        {
            var left = Math.Max(X, monitor.X);
            var right = Math.Min(X + Width, monitor.X + monitor.Width);
            var topInside = Y >= monitor.Y && Y + VisibleMargin <= monitor.Y + monitor.Height;
            if (topInside && right - left >= VisibleMargin)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A monitor's place and size on the desktop.</summary>
    public readonly record struct MonitorArea(int X, int Y, int Width, int Height);
}
