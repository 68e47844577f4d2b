/*
 * Records log messages for a test to query later. The constructor silences the console and
 * subscribes to the log; disposing undoes both. Messages may arrive from any thread, so each
 * access to the list takes the same lock, and the queries work on a copied snapshot.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Whirlblade.Engine;

namespace Ostak.Tests;

/// <summary>Collects log messages from any thread while alive and keeps them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Read before the constructor body switches the console off, so it holds the caller's setting.
    /// Nested captures must therefore be disposed innermost first.
    /// </summary>
    private readonly bool wasConsoleEnabled = Log.ConsoleEnabled;
    private readonly List<LogMessage> messages = new();

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnMessage;
    }

    /// <summary>A snapshot of the messages so far.</summary>
    public IReadOnlyList<LogMessage> Messages
    {
        get
        {
            lock (messages)
            {
                // The copy lets callers enumerate without the lock while further messages arrive.
                return messages.ToArray();
            }
        }
    }

    /// <summary>
    /// Relies on the order of the log types: whatever ranks at or above Error is included.
    /// </summary>
    public IEnumerable<string> Errors => Messages.Where(m => m.Type >= LogType.Error).Select(m => m.Text);

    public IEnumerable<string> Infos => Messages.Where(m => m.Type == LogType.Info).Select(m => m.Text);

    /// <summary>Warnings, errors and exceptions.</summary>
    public IEnumerable<LogMessage> Problems => Messages.Where(m => m.Type >= LogType.Warning);

    public bool Contains(LogType type, string text) => Messages.Any(m => m.Type == type && m.Text == text);

    public bool ContainsStart(LogType type, string start) =>
        Messages.Any(m => m.Type == type && m.Text.StartsWith(start, StringComparison.Ordinal));

    public void Clear()
    {
        lock (messages)
        {
            messages.Clear();
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.ConsoleEnabled = wasConsoleEnabled;
    }

    private void OnMessage(LogMessage message)
    {
        lock (messages)
        {
            messages.Add(message);
        }
    }
}
