namespace Ostak.HyperCasual;

/// <summary>The analytics service the queue sends to.</summary>
public interface IAnalyticsWrapper
{
    /// <summary>Still starting up: the queue holds its events.</summary>
    bool Initializing { get; }

    /// <summary>Started and able to take events; when false after start-up, events are dropped.</summary>
    bool Ready { get; }

    void SendEvent(Analytics.Event e);

    void SendUserProperty(Analytics.UserProperty property);
}
