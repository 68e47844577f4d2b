/*
 * Checks DesktopKeys.ToPlatformKey from two sides: a sweep over the whole Key enum finds unmapped
 * and shared keys, and a table of fixed pairs finds wrong ones.
 */
using System;
using System.Collections.Generic;
using Raylib_cs;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Every engine key is fed from its own raylib key.</summary>
public sealed class DesktopKeysTests
{
    [Fact]
    public void EveryKeyHasItsOwnPlatformKey()
    {
        // Keyed by platform key, so a second engine key landing on the same one is found and both
        // are named in the failure.
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var platform = DesktopKeys.ToPlatformKey(key);
            Assert.NotEqual(KeyboardKey.Null, platform);
            Assert.False(seen.TryGetValue(platform, out var other), $"{key} and {other} both read {platform}");
            seen.Add(platform, key);
        }
    }

    /// <summary>
    /// The sweep would still pass if two keys were swapped, since each stays unique; these pairs
    /// pin letters, digits, function keys and single keys to exact values.
    /// </summary>
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Q, KeyboardKey.Q)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit7, KeyboardKey.Seven)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Up, KeyboardKey.Up)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    [InlineData(Key.RightControl, KeyboardKey.RightControl)]
    [InlineData(Key.LeftSuper, KeyboardKey.LeftSuper)]
    public void KeysInTheRunsReadTheMatchingPlatformKey(Key key, KeyboardKey expected) =>
        Assert.Equal(expected, DesktopKeys.ToPlatformKey(key));
}
