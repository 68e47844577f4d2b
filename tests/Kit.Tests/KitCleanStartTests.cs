/*
 * Checks that static state of the kit does not outlive a host. Each row of a table pairs an action
 * that changes one service with a test for its clean state. The theory dirties the service under
 * one host, replaces the host and expects the clean state again.
 */
using System;
using System.Collections.Generic;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests;

/// <summary>The kit's own static state goes with the run that made it, as the engine's does.</summary>
public sealed class KitCleanStartTests : IDisposable
{
    private HeadlessHost? host;

    public static TheoryData<string> Services => new(Rows.Keys);

    /// <summary>
    /// The clean checks look only for the value the action wrote, or for the instance it created,
    /// so each action and its check must be changed together.
    /// </summary>
    private static readonly Dictionary<string, (Action Dirty, Func<bool> IsClean)> Rows = new()
    {
        ["sound manager"] = (StartSoundManager, () => SoundManager.Instance is null),
        ["vibrator"] = (() => Vibrator.Instance.WeakDuration = 999, () => Vibrator.Instance.WeakDuration != 999),
        ["controller diagnostics"] = (() => PidDebug.D = 1, () => PidDebug.D == 0),
    };

    public void Dispose() => host?.Dispose();

    [Theory]
    [MemberData(nameof(Services))]
    public void ANewHostStartsClean(string service)
    {
        var (dirty, isClean) = Rows[service];
        host = new HeadlessHost();
        dirty();
        // Proves that the check can see the change; otherwise the final assert could pass without
        // anything having been reset.
        Assert.False(isClean(), $"dirtying the {service} did not change it");

        host.Dispose();
        // Kept in the field so that Dispose ends whichever host is current, even when an assert
        // throws.
        host = new HeadlessHost();

        Assert.True(isClean(), $"the {service} kept state from the run before");
    }

    private static void StartSoundManager() => new Node("Sound").AddComponent<SoundManager>().ManualStart();
}
