using System;
using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The queue in front of the analytics service. Events wait here until the service exists and has
/// finished starting up, then go out in the order they were added; a service that is not ready
/// drops them. The user property is sent once per run.
/// </summary>
public sealed partial class Analytics
{
    private readonly Queue<Event> eventQueue = new();
    private UserProperty? userProperty;
    private bool userPropertySent;
    private readonly AttributionWrapper? attribution;
    private IAnalyticsWrapper? wrapper;

    public Analytics(AttributionWrapper? attribution)
    {
        this.attribution = attribution;
    }

    /// <summary>Events waiting for the service.</summary>
    public int QueuedCount => eventQueue.Count;

    public IAnalyticsWrapper? Wrapper => wrapper;

    /// <summary>Hands the queue its service; the queue drains from the next send on.</summary>
    public void SetWrapper(IAnalyticsWrapper? value) => wrapper = value;

    public void AddEvent(EventType type, Param[] parameters) => AddEvent(type, null, parameters);

    public void AddEvent(string customEventName, Param[] parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    public void AddEvent(EventType type, string? customEventName, Param[] parameters)
    {
        eventQueue.Enqueue(new Event(type, type == EventType.Custom ? customEventName ?? string.Empty : null, parameters ?? []));
        TrySend();
    }

    /// <summary>A full-screen advertisement failed to display.</summary>
    public void AddErrorEvent(string message) => AddEvent("zu_error", [new Param("arg", message)]);

    /// <summary>Paid advertisement revenue, also reported to the attribution service.</summary>
    public void AddRevenueEvent(string userPlacement, double revenue, string networkName, string adUnitId, string adPlacement)
    {
        AddEvent("zu_revenue", [new Param("placement", userPlacement), new Param("revenue", revenue)]);
        attribution?.SendAdRevenueEvent(revenue, networkName, adUnitId, adPlacement);
    }

    /// <summary>A completed purchase, also reported to the attribution service.</summary>
    public void AddPurchaseEvent(PurchaseItem item)
    {
        AddEvent("zu_purchase", [new Param("id", item.Id), new Param("price", (double)item.Price), new Param("currency", item.Currency)]);
        attribution?.SendPurchaseEvent(item.Price, item.Currency);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"PurchaseEvent: {item.Id} {item.Price} {item.Currency} {item.PriceText}"));
    }

    /// <summary>Sets the pending user property; only the first one of a run reaches the service.</summary>
    public void SetUserProperty(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        userProperty = new UserProperty(new List<KeyValuePair<string, string>>(pairs));
        TrySend();
    }

    /// <summary>Once per frame from the application service.</summary>
    public void ManualUpdate() => TrySend();

    private void TrySend()
    {
        if (wrapper is null || wrapper.Initializing)
        {
            return;
        }

        if (!userPropertySent && userProperty is { } property)
        {
            wrapper.SendUserProperty(property);
            userPropertySent = true;
        }

        while (eventQueue.TryDequeue(out var e))
        {
            if (wrapper.Ready)
            {
                wrapper.SendEvent(e);
            }
        }
    }
}
