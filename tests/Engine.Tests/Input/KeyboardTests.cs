/*
 * Checks that a key press lasts for exactly one frame and is seen by every component in it, and
 * that values outside the enum are ignored. KeyWatcher polls the keys on each update and notes the
 * frame number with each press.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void APressIsSeenByEveryComponentInTheNextFrameOnly()
    {
        var first = new Node("first").AddComponent<KeyWatcher>();
        var second = new Node("second").AddComponent<KeyWatcher>();
        host.RunFrame();

        Keyboard.Press(Key.Space);
        Keyboard.Press(Key.G);
        host.RunFrame();
        host.RunFrame();
        Keyboard.Press(Key.Space);
        host.RunFrame();

        // Frame 1 runs before any press, so the first two keys appear in frame 2, frame 3 sees
        // none, and the last press shows in frame 4. G precedes Space because the watcher goes
        // through the enum's order, not the order of pressing.
        var expected = new List<string> { "2 G", "2 Space", "4 Space" };
        Assert.Equal(expected, first.Seen);
        Assert.Equal(expected, second.Seen);
        Assert.False(Keyboard.WasPressed(Key.Space));
    }

    [Fact]
    public void KeysOutsideTheEnumAreNeverPressed()
    {
        Keyboard.Press((Key)999);
        Keyboard.Press((Key)(-1));

        Assert.False(Keyboard.WasPressed((Key)999));
        Assert.False(Keyboard.WasPressed((Key)(-1)));
        // No real key may be marked in their place either.
        Assert.All(Enum.GetValues<Key>(), key => Assert.False(Keyboard.WasPressed(key)));
    }

    private sealed class KeyWatcher : Component
    {
        public List<string> Seen { get; } = new();

        protected override void Update(float deltaTime)
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (Keyboard.WasPressed(key))
                {
                    Seen.Add(Time.FrameCount + " " + key);
                }
            }
        }
    }
}
