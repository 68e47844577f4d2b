using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Threading;

namespace Whirlblade.Engine;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the log as its listeners see it.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogType Type);

/// <summary>
/// The process-wide log. Messages go to the attached sinks and to <see cref="MessageReceived"/>.
/// Any thread may log; listeners are called on the logging thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<TextWriter> Sinks = new();
    private static bool consoleEnabled = true;

    // A run that ends closes its log file and forgets its listeners, so the next one starts quiet.
    static Log() => EngineRuntime.RegisterReset(static () =>
    {
        CloseFileSinks();
        MessageReceived = null;
        consoleEnabled = true;
    });

    /// <summary>Raised for every message, after the sinks have written it.</summary>
    public static event Action<LogMessage>? MessageReceived;

    /// <summary>Whether messages are echoed on standard error.</summary>
    public static bool ConsoleEnabled
    {
        get => consoleEnabled;
        set => consoleEnabled = value;
    }

    public static void Info(string message) => Write(message, LogType.Info, string.Empty);

    public static void Warning(string message) => Write(message, LogType.Warning, string.Empty);

    public static void Error(string message) => Write(message, LogType.Error, new StackTrace(1, false).ToString());

    public static void Exception(Exception exception) =>
        Write(exception.GetType().Name + ": " + exception.Message, LogType.Exception, exception.StackTrace ?? string.Empty);

    /// <summary>Appends every following message to a log file; the directory is created when missing.</summary>
    public static void AddFileSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            lock (Gate)
            {
                Sinks.Add(writer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning("can't open log file " + path + ": " + e.Message);
        }
    }

    /// <summary>Closes the file sinks; used when the host shuts down.</summary>
    public static void CloseFileSinks()
    {
        lock (Gate)
        {
            foreach (var sink in Sinks)
            {
                sink.Dispose();
            }

            Sinks.Clear();
        }
    }

    private static void Write(string text, LogType type, string stackTrace)
    {
        lock (Gate)
        {
            var line = Prefix(type) + text;
            if (consoleEnabled)
            {
                Console.Error.WriteLine(line);
            }

            foreach (var sink in Sinks)
            {
                sink.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line);
                if (type >= LogType.Error && stackTrace.Length > 0)
                {
                    sink.WriteLine(stackTrace);
                }
            }
        }

        var listeners = Volatile.Read(ref MessageReceived);
        listeners?.Invoke(new LogMessage(text, stackTrace, type));
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Info => "[info] ",
        LogType.Warning => "[warning] ",
        LogType.Error => "[error] ",
        _ => "[exception] ",
    };
}
