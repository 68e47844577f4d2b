/*
 * Checks the component that plays a randomly drawn clip with volume, pitch and delay drawn from
 * ranges. The player reaches the manager without being given it, so the fixture's started manager
 * has to exist first. NewPlayer returns a disabled player with its settings filled in; a test then
 * enables it or calls Play and looks at the effect channels for the result.
 */
using System.Linq;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Sound;

public sealed class SoundPlayerTests : SoundManagerFixture
{
    [Fact]
    public void BecomingEnabledPlaysOneOfItsSoundsWithDrawnSettings()
    {
        PreloadAll();
        var player = NewPlayer(manual: false);

        player.Enabled = true;

        var busy = Manager.SeChannels.Where(c => c.Busy).ToList();
        var channel = Assert.Single(busy);
        Assert.Contains(channel.ClipName, new[] { "one", "two" });
        // The draws are random, so only the ranges set in NewPlayer can be checked.
        Assert.InRange(channel.BaseVolume, -12f, -6f);
        Assert.InRange(channel.Source.pitch, 0.75f, 1.33f);
        // Drawn delay of at least 0.5 s: requested, not yet playing.
        Assert.False(channel.Playing);
    }

    [Fact]
    public void AManualPlayerPlaysOnlyWhenAskedAndRestartsItsSound()
    {
        PreloadAll();
        var player = NewPlayer(manual: true);
        player.clipNames = ["two"];
        // Without a delay the sound starts within Play, so no frame is needed before the check.
        player.delayMin = player.delayMax = 0f;

        player.Enabled = true;
        Assert.DoesNotContain(Manager.SeChannels, c => c.Busy);

        player.Play();
        player.Play();
        // The second Play reuses the channel of the first; a second playing channel would fail
        // here.
        Assert.Single(Manager.SeChannels, c => c.Playing);
    }

    [Fact]
    public void WithoutAManagerNothingHappens()
    {
        Node.Destroy(Manager.Node);
        Host.RunFrame();
        var player = NewPlayer(manual: false);

        player.Enabled = true;
        // With the manager destroyed, both enabling and an explicit Play must pass without an
        // exception.
        player.Play();

        Assert.Null(SoundManager.Instance);
    }

    private static SoundPlayer NewPlayer(bool manual)
    {
        var player = new Node("player").AddComponent<SoundPlayer>();
        // Disabled before the settings are made, so that the test's own change of Enabled is what
        // the player reacts to, with its fields already in place.
        player.Enabled = false;
        player.clipNames = ["one", "two"];
        player.volumeMin = -12f;
        player.volumeMax = -6f;
        player.pitchMin = 0.75f;
        player.pitchMax = 1.33f;
        player.delayMin = 0.5f;
        player.delayMax = 1f;
        player.manual = manual;
        return player;
    }
}
