using System.Numerics;
using Whirlblade.Engine;

namespace Ostak.Tests.Services;

/// <summary>Taps and clicks as a player makes them: a press held for a frame, then the release.</summary>
public static class Player
{
    public static void Tap(HeadlessHost host, Vector2 position)
    {
        host.SetPointer(-1, position, down: true);
        host.RunFrame();
        host.SetPointer(-1, position, down: false);
        host.RunFrame();
    }

    /// <summary>Clicks the middle of a UI node's rectangle.</summary>
    public static void Click(HeadlessHost host, Node node) => Tap(host, node.GetComponent<Graphic>()!.GetScreenRect().Center);

    /// <summary>Taps one cell of the 3 × 3 grid numbered like a keypad from the bottom ("1" bottom-left, "9" top-right).</summary>
    public static void TapCell(HeadlessHost host, char cell)
    {
        var index = cell - '1';
        var column = index % 3;
        var row = index / 3;
        Tap(host, new Vector2((column + 0.5f) * Device.ScreenWidth / 3f, (row + 0.5f) * Device.ScreenHeight / 3f));
    }
}
