/*
 * Checks what happens to a component whose frame callbacks throw: ThrowsBeforeDisabling throws in
 * a row disable it with one logged error, while a success in between keeps it enabled. Each test
 * configures a private Faulty component, runs 200 frames on the HeadlessHost, then compares the
 * component's counters with the captured log.
 */
using System;
using System.Linq;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class ComponentLifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(nameof(Faulty.failUpdate), "Update")]
    [InlineData(nameof(Faulty.failFixedUpdate), "FixedUpdate")]
    [InlineData(nameof(Faulty.failLateUpdate), "LateUpdate")]
    public void AnUpdateThatThrowsEveryTimeIsDisabledAndLoggedOnce(string failing, string callback)
    {
        using var log = new LogCapture();
        var faulty = new Node("faulty").AddComponent<Faulty>();
        // The theory names the failing callback by its field, and this GetField overload finds
        // public fields only, so the fail flags must stay public.
        typeof(Faulty).GetField(failing)!.SetValue(faulty, true);
        var healthy = new Node("healthy").AddComponent<Faulty>();

        host.RunFrames(200);

        Assert.False(faulty.Enabled);
        Assert.Equal(1, faulty.disables);
        Assert.Equal(ComponentLifecycle.ThrowsBeforeDisabling, faulty.Calls(callback));
        Assert.True(healthy.Enabled);
        Assert.Equal(200, healthy.updates);
        // Each throw reaches the log, but the first alone is not marked as a repeat; the next
        // check counts them all.
        Assert.Single(log.Messages, m => m.Type == LogType.Exception && !m.IsRepeat);
        Assert.Equal(ComponentLifecycle.ThrowsBeforeDisabling, log.Messages.Count(m => m.Type == LogType.Exception));
        Assert.Equal(
            $"Faulty.{callback} on \"faulty\" threw {ComponentLifecycle.ThrowsBeforeDisabling} times in a row; the component is disabled",
            Assert.Single(log.Messages, m => m.Type == LogType.Error).Text);
    }

    [Fact]
    public void AnUpdateThatThrowsNowAndThenStaysEnabled()
    {
        using var log = new LogCapture();
        var faulty = new Node("faulty").AddComponent<Faulty>();
        // One call short of the limit succeeds each time and breaks the row. Were the limit 10,
        // calls 1 to 8 would throw and call 9 would pass.
        faulty.failEvery = ComponentLifecycle.ThrowsBeforeDisabling - 1;

        host.RunFrames(200);

        Assert.True(faulty.Enabled);
        Assert.Equal(200, faulty.updates);
        Assert.DoesNotContain(log.Errors, e => e.Contains("disabled", StringComparison.Ordinal));
    }

    private sealed class Faulty : Component
    {
        public bool failUpdate;
        public bool failFixedUpdate;
        public bool failLateUpdate;
        /// <summary>
        /// Above zero, only calls whose number is a multiple of it succeed: with 3, calls 1 and 2
        /// throw and call 3 passes. Zero switches this off.
        /// </summary>
        public int failEvery;
        public int updates;
        public int fixedUpdates;
        public int lateUpdates;
        public int disables;

        public int Calls(string callback) => callback switch
        {
            "Update" => updates,
            "FixedUpdate" => fixedUpdates,
            _ => lateUpdates,
        };

        protected override void Update(float deltaTime)
        {
            // Counted before the throw, so that failed calls show in the totals the tests compare
            // with the limit.
            updates++;
            if (failUpdate || (failEvery > 0 && updates % failEvery != 0))
            {
                throw new InvalidOperationException("update failed");
            }
        }

        protected override void FixedUpdate(float deltaTime)
        {
            fixedUpdates++;
            if (failFixedUpdate)
            {
                throw new InvalidOperationException("fixed update failed");
            }
        }

        protected override void LateUpdate()
        {
            lateUpdates++;
            if (failLateUpdate)
            {
                throw new InvalidOperationException("late update failed");
            }
        }

        protected override void OnDisable() => disables++;
    }
}
