/*
 * Plays whole runs of the game against one data folder and judges them by what is left on disk:
 * the analytics log and the stored preferences. One test plays two levels, ends the run and starts
 * a second one on the same folder to see what survives a restart. The other plants a broken record
 * before the first start and follows its replacement. A run has to be disposed before the next one
 * starts, since they share static device and host state.
 */
using System;
using System.IO;
using System.Linq;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Services;

/// <summary>The service over whole runs of the game on a data folder, read back from what it stored and logged.</summary>
public sealed class SystemServiceScenarioTests : IDisposable
{
    /// <summary>
    /// The folder is passed to each ServiceRun, which deletes only folders it made itself. It
    /// therefore outlives a run, and Dispose of this class removes it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whirlblade-services-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        ServiceRun.TryDelete(folder);
    }

    [Fact]
    public void FirstRunDrawsGroupsAndReportsLevelsAndARestartKeepsThem()
    {
        string[] groups;
        using (var run = new ServiceRun(folder, seed: 3))
        {
            var service = run.Start();
            Assert.True(service.Data!.testGroupAssigned);
            groups = service.Data.testGroupValues.ToArray();
            Assert.Equal(2, groups.Length);
            Assert.Contains(groups[0], new[] { "LevelTable_10b", "LevelTable_12" });
            Assert.Contains(groups[1], new[] { "AdInterval_60", "AdInterval_30" });
            Assert.Equal(groups, run.StoredRecord().testGroupValues);

            // One frame passes before the first level, so total play time runs one frame ahead of
            // level time: 61/60 s after a level of 60 frames, and 91/60 s after 30 more.
            run.Host.RunFrame();
            service.OnLevelStart(true, false);
            run.Host.RunFrames(60);
            service.OnLevelEnd(true);
            service.OnLevelStart(true, false);
            run.Host.RunFrames(30);
            service.OnLevelFail(true);
            run.Host.RunFrame();

            Assert.Equal(
                ["zu_first_open", "app_open", "zu_attribution", "level_start", "level_end", "level_start", "zu_level_fail"],
                run.EventNames());
            // There is one array for each event in the list above, in the same order; app_open has
            // no parameters, hence the empty one.
            Assert.Equal(
                [
                    ["install_time:int"], [], ["attr_ad_id:string", "attr_network:string", "attr_ad_group:string", "attr_campaign:string",
                        "attr_creative:string", "attr_click_label:string", "attr_tracker_name:string", "attr_tracker_token:string",
                        "attr_cost_type:string", "attr_cost_amount:float", "attr_cost_currency:string", "attr_fb_install_referrer:string"],
                    ["total_play_time:float"], ["level_time:float", "avg_frame_time:float", "total_play_time:float"],
                    ["total_play_time:float"], ["level_time:float", "avg_frame_time:float", "total_play_time:float"],
                ],
                run.ParameterSignatures());

            var events = run.Events();
            // Indexes follow the event list: 4 is the first level's end, 5 the second level's
            // start and 6 its failure.
            var firstEnd = events[4].Parameters;
            Assert.Equal(1d, firstEnd["level_time"].GetDouble(), 4);
            Assert.Equal(1d / 60d, firstEnd["avg_frame_time"].GetDouble(), 6);
            Assert.Equal(61d / 60d, firstEnd["total_play_time"].GetDouble(), 4);
            Assert.Equal(61d / 60d, events[5].Parameters["total_play_time"].GetDouble(), 4);
            Assert.Equal(0.5d, events[6].Parameters["level_time"].GetDouble(), 4);
            Assert.Equal(91d / 60d, events[6].Parameters["total_play_time"].GetDouble(), 4);
            // UserProperties builds a dictionary and throws on a repeated name, so this also
            // requires each property to be written just once in this run.
            Assert.Equal(groups[1], run.UserProperties()["test_group_1"]);
        }

        // The seed differs from the first run's, so equal groups point to the stored record rather
        // than to a repeated draw.
        using (var restart = new ServiceRun(folder, seed: 99))
        {
            var service = restart.Start();
            Assert.Equal(groups, service.Data!.testGroupValues);
            // The log file grows across runs, so the counts cover both: a first open only once, an
            // app open for each start.
            Assert.Equal(1, restart.EventNames().Count(n => n == "zu_first_open"));
            Assert.Equal(2, restart.EventNames().Count(n => n == "app_open"));
            // A level result saves nothing: the record was last written when the second level began.
            Assert.Equal(61d / 60d, service.Data.totalPlayTime, 4);
        }
    }

    [Fact]
    public void AnUnreadableRecordIsKeptAsideAndReplacedWithoutLosingOtherPreferences()
    {
        Directory.CreateDirectory(folder);
        // The broken record, cut off after a key, is saved and the store closed before the run is
        // created, so the service meets it as data left by an earlier session.
        using (var store = new PreferenceStore(Path.Combine(folder, Preferences.FileName)))
        {
            store.SetString(SystemService.SaveDataKey, "{\"totalPlayTime\": 12, \"msaa\": ");
            store.SetInt("Game.Other", 7);
            store.Save();
        }

        using var run = new ServiceRun(folder);
        var service = run.Start();

        Assert.Contains(log.Errors, e => e.StartsWith("SaveData can't be read", StringComparison.Ordinal));
        // Nothing is salvaged from the broken text: play time is 0, not the 12 that could still be
        // read in it.
        Assert.Equal(0d, service.Data!.totalPlayTime);
        Assert.True(service.Data.testGroupAssigned);
        // The replacement record counts as a new player, so a first open is logged again.
        Assert.Equal(["zu_first_open", "app_open"], run.EventNames().Take(2));
        // A separate read-only store reads the file itself, which proves that the values reached
        // the disk and not just the service's memory.
        var stored = new PreferenceStore(Path.Combine(folder, Preferences.FileName), readOnly: true);
        Assert.Equal("{\"totalPlayTime\": 12, \"msaa\": ", stored.GetString(SystemService.UnreadableSaveDataKey));
        Assert.Equal(7, stored.GetInt("Game.Other"));
        Assert.True(run.StoredRecord().testGroupAssigned);
    }
}
