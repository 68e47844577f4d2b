/*
 * Checks how analytics parameters, events and logged failures are cut, queued and sent. The first
 * tests drive Analytics directly, with RecordingWrapper as the sink: its Initializing and Ready
 * flags decide whether events wait, leave or are dropped. The later ones start the whole service
 * through ServiceRun, advance its headless host frame by frame and read back the JSON lines in the
 * analytics and attribution logs. Where a test has both a LogCapture and a run, the capture is
 * declared first and so is disposed last.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>
    /// The limit is inclusive: 150 characters are cut to 99, while 99, 98 and 0 pass unchanged. The
    /// named and the typed constructor are both checked, since a text can enter through either.
    /// </summary>
    [Theory]
    [InlineData(150, 99)]
    [InlineData(99, 99)]
    [InlineData(98, 98)]
    [InlineData(0, 0)]
    public void LongTextsAreCutTo99Characters(int length, int sent)
    {
        var text = new string('x', length);

        Assert.Equal(sent, new Analytics.Param("message", text).StringValue.Length);
        Assert.Equal(sent, new Analytics.Param(Analytics.ParamType.LevelName, text).StringValue.Length);
    }

    [Fact]
    public void AbsentTextsAreEmptyAndEachConstructorKeepsItsType()
    {
        Assert.Equal(string.Empty, new Analytics.Param("arg", (string?)null).StringValue);
        Assert.Equal((Analytics.ParamType.Custom, Analytics.ValueType.Int, "n", 5L), Describe(new Analytics.Param("n", 5L)));
        // A float parameter leaves IntValue at 0, so 1.5 can only be read from FloatValue; readers
        // have to go by ValueType first.
        Assert.Equal((Analytics.ParamType.Custom, Analytics.ValueType.Float, "f", 0L), Describe(new Analytics.Param("f", 1.5)));
        // A typed parameter has an empty CustomName, not null, and is told apart by its Type.
        Assert.Equal((Analytics.ParamType.Index, Analytics.ValueType.Int, string.Empty, 3L), Describe(new Analytics.Param(Analytics.ParamType.Index, 3L)));

        static (Analytics.ParamType, Analytics.ValueType, string, long) Describe(Analytics.Param p) => (p.Type, p.ValueType, p.CustomName, p.IntValue);
    }

    [Fact]
    public void EventsWaitForTheServiceAndGoOutInOrderWithTheUserPropertyFirst()
    {
        var analytics = new Analytics(null);
        // Both events are added before a wrapper exists, so they must survive SetWrapper as well
        // as the wait for the sink.
        analytics.AddEvent("zu_first_open", [new Analytics.Param("install_time", 1L)]);
        analytics.AddEvent(Analytics.EventType.LevelStart, [new Analytics.Param("total_play_time", 0d)]);
        var sink = new RecordingWrapper { Initializing = true };
        analytics.SetWrapper(sink);
        analytics.SetUserProperty([new("test_group_0", "LevelTable_12")]);
        // An initializing sink gets nothing from an update. The count stays at 2 because the
        // pending user property is not part of the event queue.
        analytics.ManualUpdate();
        Assert.Empty(sink.Sent);
        Assert.Equal(2, analytics.QueuedCount);

        sink.Initializing = false;
        sink.Ready = true;
        // One update empties the queue: the property first, then the events in the order they were
        // added. The second SetUserProperty leaves no entry, as a property has already gone out,
        // and zu_error leaves at once without another update.
        analytics.ManualUpdate();
        analytics.SetUserProperty([new("test_group_0", "other")]);
        analytics.AddEvent("zu_error", [new Analytics.Param("arg", "x")]);

        Assert.Equal(["property test_group_0=LevelTable_12", "zu_first_open", "LevelStart", "zu_error"], sink.Sent);
        Assert.Equal(0, analytics.QueuedCount);
    }

    [Fact]
    public void RevenuePurchaseAndErrorEventsCarryTheirParametersInOrder()
    {
        using var log = new LogCapture();
        var analytics = new Analytics(null);
        var sink = new RecordingWrapper { Ready = true };
        analytics.SetWrapper(sink);

        analytics.AddRevenueEvent("interstitial", 0.25, "house", "unit", "level_end");
        analytics.AddPurchaseEvent(new Analytics.PurchaseItem("gems", 1.99m, "USD", "$1.99"));
        analytics.AddErrorEvent("AddService.RewardedDisplayFailed");

        // Of the five revenue arguments only the placement and the 0.25 become parameters. The
        // display price "$1.99" appears in the info line but not in the purchase event.
        Assert.Equal(
            ["zu_revenue placement=interstitial revenue=0.25", "zu_purchase id=gems price=1.99 currency=USD", "zu_error arg=AddService.RewardedDisplayFailed"],
            sink.Events);
        Assert.Contains("PurchaseEvent: gems 1.99 USD $1.99", log.Infos);
    }

    [Fact]
    public void AnInertServiceDropsEverythingAndTheQueueDoesNotGrow()
    {
        var analytics = new Analytics(null);
        // With both flags false the sink is neither ready nor about to be, so events are discarded
        // instead of held. No update runs in this test: had they been queued, the count below
        // would be 100.
        var inert = new RecordingWrapper();
        analytics.SetWrapper(inert);
        analytics.SetUserProperty([new("test_group_0", "a")]);
        for (var i = 0; i < 100; i++)
        {
            analytics.AddEvent("zu_error", []);
        }

        Assert.Equal(0, analytics.QueuedCount);
        // The user property counts as sent even though nobody took it, so it is never retried.
        Assert.Equal(["property test_group_0=a"], inert.Sent);
        Assert.False(new AnalyticsEventLog(isDummy: true).Ready);
    }

    [Fact]
    public void AStackTraceOfTwentyLinesGivesTheMessageAndEightTraces()
    {
        var lines = Enumerable.Range(1, 20).Select(i => "at Frame" + i).ToArray();
        var pieces = SystemService.SplitTrace(string.Join("\n", lines) + "\n", 8);

        Assert.Equal(8, pieces.Count);
        Assert.Equal(lines.Take(7), pieces.Take(7));
        Assert.Equal(string.Join("\n", lines.Skip(7)) + "\n", pieces[7]);
        // Below the limit blank lines give no pieces and the line breaks are dropped, so this text
        // gives just "a" and "b".
        Assert.Equal(["a", "b"], SystemService.SplitTrace("\na\n\n\nb\n", 8));
        Assert.Empty(SystemService.SplitTrace(string.Empty, 8));
    }

    [Fact]
    public void LoggedExceptionsReachAnalyticsAndErrorsOnlyTheLastErrorLine()
    {
        using var log = new LogCapture();
        using var run = new ServiceRun();
        var service = run.Start();

        Log.Error("plain error");
        Assert.Equal("plain error", service.LastError);
        try
        {
            // The exception is really thrown because .NET fills in the stack trace only then, and
            // trace1 is checked below.
            throw new InvalidOperationException(new string('m', 150));
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        var exception = run.Events().Single(e => e.Name == "zu_exception").Parameters;
        // The type name counts towards the limit: "InvalidOperationException: " takes 27
        // characters, which leaves room for 72 of the 150 letters.
        Assert.Equal(99, exception["message"].GetString()!.Length);
        Assert.StartsWith("InvalidOperationException: mmm", exception["message"].GetString(), StringComparison.Ordinal);
        Assert.StartsWith("at Ostak.Tests.Services.AnalyticsTests", exception["trace1"].GetString()!.Trim(), StringComparison.Ordinal);
        // The plain error logged earlier only set LastError; it must not turn into an analytics
        // event.
        Assert.DoesNotContain(run.EventNames(), n => n == "zu_error");
        Assert.Contains(log.Errors, e => e.StartsWith("SystemService: sending the error to analytics: InvalidOperationException", StringComparison.Ordinal) && e.Contains("\ttrace1: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUpdateThatThrowsEveryFrameReachesAnalyticsOnce()
    {
        using var log = new LogCapture();
        using var run = new ServiceRun();
        run.Start();
        new Node("faulty").AddComponent<ThrowsEveryFrame>();

        // The same exception is thrown frame after frame. Analytics gets one event, and the log
        // marks the later messages with IsRepeat.
        run.Host.RunFrames(600);

        Assert.Single(run.Events(), e => e.Name == "zu_exception");
        Assert.Single(log.Messages, m => m.Type == LogType.Exception && !m.IsRepeat);
    }

    [Theory]
    [InlineData("end", "level_end")]
    [InlineData("fail", "zu_level_fail")]
    [InlineData("past end", "zu_past_level_end")]
    [InlineData("past fail", "zu_past_level_fail")]
    public void EachLevelResultIsItsOwnEventWithTheLevelsTimesWhenAskedFor(string result, string name)
    {
        using var run = new ServiceRun();
        var service = run.Start();
        // This frame before the level starts keeps the two clocks apart: 30 frames give a level
        // time of 0.5 s, while the total play time is 31 frames.
        run.Host.RunFrame();
        service.OnLevelStart();
        run.Host.RunFrames(30);
        Action<bool> report = result switch
        {
            "end" => service.OnLevelEnd,
            "fail" => service.OnLevelFail,
            "past end" => service.OnPastLevelEnd,
            _ => service.OnPastLevelFail,
        };
        // The two calls together add a single event, so the flag decides whether the result is
        // reported at all.
        report(false);
        report(true);
        run.Host.RunFrame();

        var events = run.Events();
        // Events sent during start-up come before level_start and are skipped, so the comparison
        // covers the level alone.
        Assert.Equal(["level_start", name], events.Select(e => e.Name).SkipWhile(n => n != "level_start"));
        var parameters = events[^1].Parameters;
        Assert.Equal(["level_time", "avg_frame_time", "total_play_time"], parameters.Keys);
        Assert.Equal(0.5d, parameters["level_time"].GetDouble(), 4);
        Assert.Equal(1d / 60d, parameters["avg_frame_time"].GetDouble(), 6);
        Assert.Equal(31d / 60d, parameters["total_play_time"].GetDouble(), 4);
    }

    [Fact]
    public void EngagementIsCountedAtMostFiftyMillisecondsAFrame()
    {
        using var run = new ServiceRun();
        run.Start();
        run.Host.FrameTime = 1f / 3f;
        // 599 frames at 0.05 s count as 29.95 s, just short of the 30 s that trigger the event;
        // the next frame reaches it and the counter starts again from zero.
        run.Host.RunFrames(599);
        Assert.DoesNotContain(ServiceRun.ReadLines(run.AttributionPath), l => l.TryGetProperty("event", out var e) && e.GetString() == "engage");
        run.Host.RunFrame();
        // The frame time is capped by the engine, and only 50 ms of each count: 600 frames make 30 s.
        Assert.Single(ServiceRun.ReadLines(run.AttributionPath), l => l.TryGetProperty("event", out var e) && e.GetString() == "engage");
        Assert.Equal(0f, run.Reporter.EngagementTime, 3);
    }

    [Fact]
    public void LevelReportsReachTheAttributionLogByToken()
    {
        using var run = new ServiceRun();
        run.Start();
        run.Reporter.OnLevelStart();
        run.Reporter.OnLevelEnd(false);
        // Two end reports leave three tokens: lvend1 for both, and an additional lvloop when the
        // flag is true.
        run.Reporter.OnLevelEnd(true);

        var tokens = ServiceRun.ReadLines(run.AttributionPath).Where(l => l.TryGetProperty("event", out _)).Select(l => l.GetProperty("event").GetString());
        Assert.Equal(["lvstrt", "lvend1", "lvend1", "lvloop"], tokens);
        // The first line of the log is a start record without an "event" property, which is why
        // the token query filters on that property.
        Assert.Equal("abcdefgh1234", ServiceRun.ReadLines(run.AttributionPath)[0].GetProperty("start").GetString());
    }

    /// <summary>
    /// Sink that keeps what it receives in memory. Both flags start false, which is the inert
    /// state; a test sets them to make Analytics wait or send.
    /// </summary>
    private sealed class RecordingWrapper : IAnalyticsWrapper
    {
        /// <summary>
        /// Holds properties and events in one list, so that their relative order can be checked.
        /// </summary>
        public List<string> Sent { get; } = new();

        public bool Initializing { get; set; }

        public bool Ready { get; set; }

        /// <summary>Each sent event with its parameters, as "name p1=v1 p2=v2".</summary>
        public List<string> Events { get; } = new();

        public void SendEvent(Analytics.Event e)
        {
            Sent.Add(e.CustomName ?? e.Type.ToString());
            Events.Add(string.Join(' ', e.Parameters.Select(Describe).Prepend(e.CustomName ?? e.Type.ToString())));
        }

        public void SendUserProperty(Analytics.UserProperty property) =>
            Sent.AddRange(property.Pairs.Select(p => $"property {p.Key}={p.Value}"));

        /// <summary>
        /// Numbers are written in the invariant culture, so 0.25 reads the same on a machine that
        /// uses a decimal comma.
        /// </summary>
        private static string Describe(Analytics.Param p) => p.CustomName + "=" + p.ValueType switch
        {
            Analytics.ValueType.Int => p.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Analytics.ValueType.Float => p.FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => p.StringValue,
        };
    }

    private sealed class ThrowsEveryFrame : Component
    {
        protected override void Update(float deltaTime) => throw new InvalidOperationException("broken every frame");
    }
}
