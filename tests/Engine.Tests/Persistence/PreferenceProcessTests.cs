using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Preference stores in other processes: one holding the data directory, and saves killed at random instants.</summary>
public sealed class PreferenceProcessTests : IDisposable
{
    private const int PayloadLength = 4 << 20;

    private readonly string directory = Path.Combine(Path.GetTempPath(), "whirlblade-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    private string FilePath => Path.Combine(directory, Preferences.FileName);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void AStoreInAnotherProcessHoldsTheDirectoryUntilItExits()
    {
        using var other = StartSaver("hold", directory);
        Assert.Equal("holding", other.StandardOutput.ReadLine());

        using (var store = new PreferenceStore(FilePath))
        {
            Assert.True(store.IsReadOnly);
            store.SetInt("level", 2);
            Assert.False(store.Save());
        }

        Assert.False(File.Exists(FilePath));
        Assert.Contains("another Whirlblade is running", log.Errors.First());

        other.StandardInput.Close();
        other.WaitForExit();
        using var after = new PreferenceStore(FilePath);
        Assert.False(after.IsReadOnly);
    }

    [Fact]
    public void SavesKilledAtRandomInstantsNeverTearOrLoseTheFileAndLeaveNoTemporaryFileBehind()
    {
        var random = new Random(19);
        var saved = 0;
        var cutShort = 0;
        for (var run = 0; run < 12; run++)
        {
            // Each run picks a save to die in and a point in it: as it starts, once its temporary
            // file exists, or once part of the value is in that file. Should that point pass
            // unseen, the kill comes when the save is announced finished.
            var target = saved + 1 + random.Next(3);
            var moment = random.Next(3);
            var saver = new SaverProcess(directory);
            saver.WaitUntil(() => saver.Started >= target);
            while (moment > 0 && saver.Saved < target && !saver.HasExited && !HasTemporaryFile(partlyWritten: moment == 2))
            {
                Thread.Yield();
            }

            saver.Kill();
            cutShort += Directory.GetFiles(directory, "*.tmp").Length;

            // The file holds one whole save: the last one finished, or the one cut short.
            var (round, payload) = ReadSaved();
            Assert.InRange(round, saved, saver.Started);
            Assert.Equal(round == 0 ? null : new string(PreferenceSaver.Program.Letter(round), PayloadLength), payload);
            saved = round;
        }

        // Some kills landed inside a write; what they left was cleared by the next start.
        Assert.True(cutShort > 0, "no kill landed inside a save");
        using (new PreferenceStore(FilePath))
        {
            Assert.Equal(new[] { Preferences.FileName, DataDirectoryLock.FileName }, Entries());
        }
    }

    private bool HasTemporaryFile(bool partlyWritten)
    {
        foreach (var file in Directory.GetFiles(directory, "*.tmp"))
        {
            if (!partlyWritten || new FileInfo(file).Length > 0)
            {
                return true;
            }
        }

        return false;
    }

    private (int Round, string? Payload) ReadSaved()
    {
        if (!File.Exists(FilePath))
        {
            return (0, null);
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        return (document.RootElement.GetProperty("round").GetInt32(), document.RootElement.GetProperty("payload").GetString());
    }

    private string[] Entries()
    {
        var names = Array.ConvertAll(Directory.GetFileSystemEntries(directory), Path.GetFileName)!;
        Array.Sort(names, StringComparer.Ordinal);
        return names!;
    }

    private static Process StartSaver(params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "PreferenceSaver.exe" : "PreferenceSaver"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }

    /// <summary>A child saving the large value again and again; its announcements are read as they come.</summary>
    private sealed class SaverProcess
    {
        private readonly Process process;
        private volatile int started;
        private volatile int saved;

        public SaverProcess(string directory)
        {
            process = StartSaver("save", directory, PayloadLength.ToString(CultureInfo.InvariantCulture));
            process.OutputDataReceived += (_, e) => Note(e.Data);
            process.BeginOutputReadLine();
        }

        /// <summary>The last save the child announced it was starting, and the last it finished.</summary>
        public int Started => started;

        public int Saved => saved;

        public bool HasExited => process.HasExited;

        public void WaitUntil(Func<bool> condition)
        {
            while (!condition())
            {
                Assert.False(process.HasExited, "the saver stopped on its own");
                Thread.Yield();
            }
        }

        /// <summary>Kills the child at once (SIGKILL: no handler, no flush) and waits for it and its output.</summary>
        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }

        private void Note(string? line)
        {
            var parts = line?.Split(' ');
            if (parts is not [var what, var number])
            {
                return;
            }

            var round = int.Parse(number, CultureInfo.InvariantCulture);
            if (what == "saving")
            {
                started = round;
            }
            else
            {
                saved = round;
            }
        }
    }
}
