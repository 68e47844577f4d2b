using System;
using System.Linq;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// The build's advertisement unit identifiers and install-attribution tokens. The game supplies
/// them through a derived class; an identifier left null switches that format or event off.
/// </summary>
public class AdKeys
{
    public virtual string? InterstitialAdUnitId => null;

    public virtual string? RewardedAdUnitId => null;

    public virtual string? BannerAdUnitId => null;

    public virtual string? AttributionAppToken => null;

    public virtual string? AttributionEngagementEventToken => null;

    public virtual string? AttributionLevelEndEventToken => null;

    public virtual string? AttributionLevelLoopEventToken => null;

    public virtual string? AttributionLevelStartEventToken => null;

    public virtual string? AttributionPurchaseEventToken => null;

    public virtual string? AttributionSessionStartEventToken => null;

    /// <summary>The program's class derived from <see cref="AdKeys"/>, or (logged) the base with every key absent.</summary>
    public static AdKeys Instantiate()
    {
        // The first by assembly name, then by type name, so the same program always finds the same keys.
        var derived = AppDomain.CurrentDomain.GetAssemblies()
            .Where(static a => !a.IsDynamic)
            .OrderBy(static a => a.GetName().Name, StringComparer.Ordinal)
            .SelectMany(static a => SafeTypes(a)
                .Where(static t => t.IsSubclassOf(typeof(AdKeys)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                .OrderBy(static t => t.FullName, StringComparer.Ordinal))
            .FirstOrDefault();
        if (derived is null)
        {
            Log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
            return new AdKeys();
        }

        return (AdKeys)Activator.CreateInstance(derived)!;
    }

    private static Type[] SafeTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, static t => t is not null)!;
        }
    }
}
