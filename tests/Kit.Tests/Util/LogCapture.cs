using System;
using System.Collections.Generic;
using Whirlblade.Engine;

namespace Ostak.Tests.Util;

/// <summary>Collects log messages from any thread while alive and keeps them off the console.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool wasConsoleEnabled = Log.ConsoleEnabled;
    private readonly List<LogMessage> messages = new();

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnMessage;
    }

    /// <summary>A snapshot of the messages so far.</summary>
    public LogMessage[] Messages
    {
        get
        {
            lock (messages)
            {
                return messages.ToArray();
            }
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
