/*
 * Checks that a toggle's state, its checkmark and its change notifications agree, whether the
 * change comes from a click or from code. The constructor builds a toggle that starts off, with
 * the checkmark as a child image. The changes list records each value passed to onValueChanged, so
 * it shows which changes were announced.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class ToggleTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Toggle toggle;
    private readonly Image checkmark;
    private readonly List<bool> changes = new();

    public ToggleTests()
    {
        var node = UiFixture.AddRect(ui.CanvasNode, "FpsToggle", 0, 0, 100, 100);
        node.AddComponent<Image>();
        checkmark = UiFixture.AddRect(node, "Checkmark", 10, 10, 80, 80).AddComponent<Image>();
        toggle = node.AddComponent<Toggle>();
        toggle.graphic = checkmark;
        toggle.onValueChanged.AddListener(changes.Add);
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void ClicksFlipTheStateNotifyAndShowTheCheckmark()
    {
        ui.Click(new Vector2(50, 50));
        Assert.True(toggle.IsOn);
        Assert.True(checkmark.Enabled);

        // A click on the checkmark is a click on its toggle.
        ui.Click(new Vector2(50, 50));
        Assert.False(toggle.IsOn);
        Assert.False(checkmark.Enabled);

        // The third click must change nothing, so the list below still ends with the second one.
        toggle.interactable = false;
        ui.Click(new Vector2(50, 50));

        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void SettingWithoutNotifyOnlyChangesTheStateAndSettingTheSameValueIsSilent()
    {
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.True(checkmark.Enabled);

        // The silent call above already turned it on, so this assignment is no change.
        toggle.IsOn = true;
        Assert.Empty(changes);

        toggle.IsOn = false;
        Assert.Equal(new[] { false }, changes);
        Assert.False(checkmark.Enabled);
    }
}
