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
        var visits = Preferences.GetInt(Key) + 1;
        Preferences.SetInt(Key, visits);
        if (visitsText is not null)
        {
            visitsText.text = "Visit " + visits.ToString(CultureInfo.InvariantCulture);
        }
    }
}
