/*
 * Listens to the static log event from construction to disposal and gathers the messages in a
 * list, which the filtered views read afresh on each enumeration.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Whirlblade.Engine;

namespace Ostak.Tests.Sound;

/// <summary>Collects log messages while alive and keeps them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the setting before it is
    /// switched off.
    /// </summary>
    private readonly bool wasConsoleEnabled = Log.ConsoleEnabled;

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnMessage;
    }

    public List<LogMessage> Messages { get; } = new();

    /// <summary>
    /// Relies on the order of LogType: anything ranked at or above Error counts.
    /// </summary>
    public IEnumerable<string> Errors => Messages.Where(m => m.Type >= LogType.Error).Select(m => m.Text);

    public IEnumerable<string> Infos => Messages.Where(m => m.Type == LogType.Info).Select(m => m.Text);

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.ConsoleEnabled = wasConsoleEnabled;
    }

    private void OnMessage(LogMessage message) => Messages.Add(message);
}
