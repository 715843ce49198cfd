namespace SirenRider.Engine.Services;

/// <summary>
/// The game's preference store, reached from anywhere. The executable opens the file store at
/// start-up; tests and headless runs get a store in memory. Changes are written soon after they
/// are made (at the end of a frame, at most twice a second), when the application pauses and on quit.
/// </summary>
public static class Preferences
{
    private const double FlushInterval = 0.5;
    private static double lastFlush = double.NegativeInfinity;

    public static PreferenceStore Current { get; private set; } = PreferenceStore.InMemory();

    public static void Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Current = store;
        lastFlush = double.NegativeInfinity;
    }

    public static void UseMemoryStore() => Use(PreferenceStore.InMemory());

    public static bool HasKey(string key) => Current.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>An on/off setting kept as 1 or 0: any other whole number reads as on, a missing one as <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue) => Current.GetInt(key, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string key, bool value) => Current.SetInt(key, value ? 1 : 0);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes now if anything changed.</summary>
    public static bool Flush()
    {
        lastFlush = EngineClock.Real;
        return Current.Save();
    }

    /// <summary>End-of-frame hook: writes pending changes unless the last write was very recent.</summary>
    public static void FlushIfDue()
    {
        if (Current.IsDirty && EngineClock.Real - lastFlush >= FlushInterval)
        {
            Flush();
        }
    }
}
