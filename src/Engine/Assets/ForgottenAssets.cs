using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Cached assets dropped by <see cref="Assets.Forget"/>, kept so they can be cached again when the
/// file's new version turns out not to load: the last good version then stays in use.
/// </summary>
public sealed class ForgottenAssets
{
    private readonly List<(string Path, Type Kind, Asset Asset)> entries = new();

    public int Count => entries.Count;

    /// <summary>Caches every dropped asset again, replacing what was loaded from the file since.</summary>
    public void Restore()
    {
        foreach (var (path, kind, asset) in entries)
        {
            Assets.Remember(path, kind, asset);
        }
    }

    internal void Add(string path, Type kind, Asset asset) => entries.Add((path, kind, asset));
}
