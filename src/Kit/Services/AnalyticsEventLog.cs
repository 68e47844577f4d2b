using System;
using System.IO;
using System.Text.Json;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The local analytics service: every event and user property is appended to "analytics.jsonl"
/// in the state folder (beside the log), one JSON object a line with its typed parameters. The
/// inert form, used where analytics must stay off, never becomes ready, so every event is dropped.
/// </summary>
public sealed class AnalyticsEventLog : IAnalyticsWrapper
{
    public const string FileName = "analytics.jsonl";

    private readonly JsonLinesFile? file;

    public AnalyticsEventLog(bool isDummy)
        : this(isDummy, Path.Combine(Device.StatePath, FileName))
    {
    }

    public AnalyticsEventLog(bool isDummy, string path)
    {
        if (isDummy)
        {
            return;
        }

        // Opening the file stands for the service's start-up check.
        Initializing = true;
        file = new JsonLinesFile(path);
        var status = file.Open() ? "available" : "unavailable";
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"AnalyticsEventLog: started after {Time.UnscaledElapsedTime:0.###} s, status {status}"));
        Initializing = false;
        Ready = status == "available";
        if (!Ready)
        {
            Log.Error("AnalyticsEventLog: not available: " + status);
        }
    }

    public bool Initializing { get; private set; }

    public bool Ready { get; private set; }

    public string? FilePath => file?.Path;

    /// <summary>The service's own names of the typed events.</summary>
    public static string EventName(Analytics.Event e) => e.Type switch
    {
        Analytics.EventType.AppOpen => "app_open",
        Analytics.EventType.LevelStart => "level_start",
        Analytics.EventType.LevelEnd => "level_end",
        _ => e.CustomName ?? string.Empty,
    };

    public static string ParameterName(Analytics.Param p) => p.Type switch
    {
        Analytics.ParamType.LevelName => "level_name",
        Analytics.ParamType.Index => "index",
        _ => p.CustomName,
    };

    public void SendEvent(Analytics.Event e)
    {
        file?.Append(writer =>
        {
            writer.WriteString("event", EventName(e));
            writer.WriteStartArray("parameters");
            foreach (var p in e.Parameters)
            {
                writer.WriteStartObject();
                writer.WriteString("name", ParameterName(p));
                switch (p.ValueType)
                {
                    case Analytics.ValueType.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", p.IntValue);
                        break;
                    case Analytics.ValueType.Float:
                        writer.WriteString("type", "float");
                        JsonLinesFile.WriteDouble(writer, "value", p.FloatValue);
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", p.StringValue);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        });
    }

    public void SendUserProperty(Analytics.UserProperty property)
    {
        foreach (var (key, value) in property.Pairs)
        {
            file?.Append(writer =>
            {
                writer.WriteString("user_property", key);
                writer.WriteString("value", value);
            });
        }
    }
}
