/*
 * Logs three messages and checks that an in-memory capture and a file sink both receive them with
 * their level, the capture in call order.
 */
using System;
using System.IO;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void MessagesReachListenersAndTheFileSinkWithTheirLevel()
    {
        // Nothing here creates this folder, so reading the file back also shows that the sink made
        // it.
        var file = Path.Combine(Path.GetTempPath(), "whirlblade-log-" + Guid.NewGuid().ToString("N"), "game.log");
        using var capture = new LogCapture();
        Log.AddFileSink(file);
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Exception(new InvalidOperationException("broken"));
        }
        finally
        {
            // Closed before the file is read and its folder deleted, even when a log call throws.
            Log.CloseFileSinks();
        }

        Assert.Equal(new[] { LogType.Info, LogType.Warning, LogType.Exception }, capture.Messages.ConvertAll(m => m.Type));
        Assert.Equal("InvalidOperationException: broken", capture.Messages[2].Text);
        var text = File.ReadAllText(file);
        Assert.Contains("[info] hello", text);
        Assert.Contains("[warning] careful", text);
        Assert.Contains("[exception] InvalidOperationException: broken", text);
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }
}
