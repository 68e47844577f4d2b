using System;
using System.Globalization;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Counts how often the showcase was opened in the preference store, which the window saves when
/// it quits; <see cref="visitsText"/> shows the count.
/// </summary>
public sealed class ShowcaseVisits : Component
{
    public const string Key = "Showcase.visits";

    public Text? visitsText;

    protected override void Start()
    {
        // The count stops at the largest int rather than wrap round; one below zero (an edited
        // preference file) starts again from the beginning.
        var stored = Math.Max(0, Preferences.GetInt(Key));
        var visits = stored == int.MaxValue ? stored : stored + 1;
        Preferences.SetInt(Key, visits);
        if (visitsText is not null)
        {
            visitsText.text = "Visit " + visits.ToString(CultureInfo.InvariantCulture);
        }
    }
}
