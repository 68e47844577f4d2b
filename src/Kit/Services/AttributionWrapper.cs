using System.Globalization;
using System.IO;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// Drives the install-attribution service: a fixed set of events identified by the build's
/// tokens (<see cref="AdKeys"/>), ad revenue records, and the install's attribution. The local
/// service appends each record to "attribution.jsonl" in the state folder and attributes every
/// install as organic, since nothing here knows of campaigns.
/// </summary>
public sealed class AttributionWrapper : Component
{
    public const string FileName = "attribution.jsonl";

    /// <summary>The source the ad revenue records are tagged with.</summary>
    public const string AdRevenueSource = "ad_mediation";

    private AdKeys? adKeys;
    private JsonLinesFile? file;

    /// <summary>The install's attribution, once the service has answered.</summary>
    public AttributionInfo? Attribution { get; set; }

    public bool Started => file is not null;

    /// <summary>Starts the service with the build's app token and reports the session start. Runs once.</summary>
    public void ManualStart()
    {
        if (file is not null)
        {
            return;
        }

        adKeys = AdKeys.Instantiate();
        file = new JsonLinesFile(Path.Combine(Device.StatePath, FileName));
        file.Open();
        file.Append(writer =>
        {
            writer.WriteString("start", adKeys.AttributionAppToken ?? string.Empty);
            writer.WriteString("environment", "production");
        });
        SendEvent(adKeys.AttributionSessionStartEventToken);
    }

    /// <summary>The advertisement service has started: ask for the current attribution.</summary>
    public void OnAdSdkInitialized() => CheckAttributionStatus();

    /// <summary>Requests the install's attribution; it is stored when it arrives.</summary>
    public void CheckAttributionStatus()
    {
        Log.Info("AttributionWrapper: attribution requested");
        if (file is null)
        {
            return;
        }

        // The local service answers at once: with no campaigns, every install is organic.
        OnAttributionChanged(new AttributionInfo
        {
            Network = "Organic",
            TrackerName = "Organic",
            TrackerToken = adKeys?.AttributionAppToken ?? string.Empty,
        });
    }

    public void OnLevelStart() => SendEvent(adKeys?.AttributionLevelStartEventToken);

    public void OnLevelEnd(bool justLooped)
    {
        SendEvent(adKeys?.AttributionLevelEndEventToken);
        if (justLooped)
        {
            SendEvent(adKeys?.AttributionLevelLoopEventToken);
        }
    }

    public void OnUpdateEngagement() => SendEvent(adKeys?.AttributionEngagementEventToken);

    public void SendPurchaseEvent(decimal revenue, string currencyCode)
    {
        var token = adKeys?.AttributionPurchaseEventToken;
        if (string.IsNullOrEmpty(token))
        {
            return;
        }

        file?.Append(writer =>
        {
            writer.WriteString("event", token);
            JsonLinesFile.WriteDouble(writer, "revenue", (double)revenue);
            writer.WriteString("currency", currencyCode);
        });
    }

    public void SendAdRevenueEvent(double revenue, string networkName, string adUnitId, string placement) =>
        file?.Append(writer =>
        {
            writer.WriteString("ad_revenue", AdRevenueSource);
            JsonLinesFile.WriteDouble(writer, "revenue", revenue);
            writer.WriteString("currency", "USD");
            writer.WriteString("network", networkName);
            writer.WriteString("ad_unit", adUnitId);
            writer.WriteString("placement", placement);
        });

    /// <summary>Tracks one event; an empty token switches it off.</summary>
    public void SendEvent(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return;
        }

        file?.Append(writer => writer.WriteString("event", token));
    }

    private void OnAttributionChanged(AttributionInfo attribution)
    {
        Attribution = attribution;
        Log.Info(attribution.ToString());
    }

    /// <summary>Where an install came from, as the attribution service reports it.</summary>
    public sealed class AttributionInfo
    {
        public string AdId { get; init; } = string.Empty;

        public string Network { get; init; } = string.Empty;

        public string AdGroup { get; init; } = string.Empty;

        public string Campaign { get; init; } = string.Empty;

        public string Creative { get; init; } = string.Empty;

        public string ClickLabel { get; init; } = string.Empty;

        public string TrackerName { get; init; } = string.Empty;

        public string TrackerToken { get; init; } = string.Empty;

        public string CostType { get; init; } = string.Empty;

        public double? CostAmount { get; init; }

        public string CostCurrency { get; init; } = string.Empty;

        public string FbInstallReferrer { get; init; } = string.Empty;

        public override string ToString() => string.Format(
            CultureInfo.InvariantCulture,
            "[AttributeionInfo]\n\tAdId: {0}\n\tNetwork: {1}\n\tAdGroup: {2}\n\tCampaign: {3}\n\tCreative: {4}\n\tClickLabel: {5}\n\tTrackerName: {6}\n\tTrackerToken: {7}\n\tCostType: {8}\n\tCostAmount: {9}\n\tCostCurrency: {10}\n\tFbInstallReferrer: {11}\n",
            AdId,
            Network,
            AdGroup,
            Campaign,
            Creative,
            ClickLabel,
            TrackerName,
            TrackerToken,
            CostType,
            CostAmount,
            CostCurrency,
            FbInstallReferrer);

        /// <summary>The parameters of the "zu_attribution" event.</summary>
        public Analytics.Param[] ToParams() =>
        [
            new("attr_ad_id", AdId),
            new("attr_network", Network),
            new("attr_ad_group", AdGroup),
            new("attr_campaign", Campaign),
            new("attr_creative", Creative),
            new("attr_click_label", ClickLabel),
            new("attr_tracker_name", TrackerName),
            new("attr_tracker_token", TrackerToken),
            new("attr_cost_type", CostType),
            new("attr_cost_amount", CostAmount ?? 0d),
            new("attr_cost_currency", CostCurrency),
            new("attr_fb_install_referrer", FbInstallReferrer),
        ];
    }
}
