using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// The game's preference store, one JSON file in <see cref="Device.DataPath"/>, the run's own. Opened by the host.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// The run's store. Until the host opens one, a store in a folder of the run's own under the
    /// temporary folder keeps code working in tests (its own, so runs side by side don't contend for it).
    /// </summary>
    public static PreferenceStore Store
    {
        get
        {
            var context = EngineContext.Current;
            return context.Preferences ??= new PreferenceStore(Path.Combine(Path.GetTempPath(), "whirlblade-" + System.Environment.ProcessId, System.Guid.NewGuid().ToString("N"), FileName));
        }
    }

    /// <summary>Opens (or creates) the store in the given directory, giving up the one open before.</summary>
    public static void Open(string directory) => Replace(new PreferenceStore(Path.Combine(directory, FileName)));

    /// <summary>
    /// Opens the store in the given directory with the outcome of the caller's own attempt to take it
    /// (<see cref="DataDirectoryLock.TryAcquire"/>); the store owns the lock from then on.
    /// </summary>
    internal static void Open(string directory, DataDirectoryLock? directoryLock, string lockProblem, bool heldElsewhere) =>
        Replace(new PreferenceStore(Path.Combine(directory, FileName), directoryLock, lockProblem, heldElsewhere));

    private static void Replace(PreferenceStore store)
    {
        var context = EngineContext.Current;
        context.Preferences?.Dispose();
        context.Preferences = store;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool Save() => Store.Save();
}
