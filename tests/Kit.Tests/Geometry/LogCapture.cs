/*
 * Subscribes to the shared Log on construction and undoes that on disposal, so a test should hold
 * it in a using statement; nested captures must be disposed innermost first.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Whirlblade.Engine;

namespace Ostak.Tests.Geometry;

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
    /// Evaluated on each enumeration, so later messages show up too.
    /// </summary>
    public IEnumerable<LogMessage> Problems => Messages.Where(m => m.Type >= LogType.Warning);

    public bool Contains(LogType type, string text) => Messages.Any(m => m.Type == type && m.Text == text);

    public bool ContainsStart(LogType type, string start) =>
        Messages.Any(m => m.Type == type && m.Text.StartsWith(start, StringComparison.Ordinal));

    public void Clear() => Messages.Clear();

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.ConsoleEnabled = wasConsoleEnabled;
    }

    private void OnMessage(LogMessage message) => Messages.Add(message);
}
