namespace SirenRider.Engine.Services;

/// <summary>
/// Where the game keeps its files: the preference store (config), advert image caches (data)
/// and the log (state). XDG base directories on Linux, the usual per-user folders elsewhere;
/// <see cref="Configure"/> with a data directory puts all three under it.
/// </summary>
public static class DataFolders
{
    public const string AppFolder = "siren-rider";

    public static string ConfigDir { get; private set; } = Path.Combine(Path.GetTempPath(), AppFolder, "config");

    /// <summary>The application's persistent data folder (advert image caches).</summary>
    public static string DataDir { get; private set; } = Path.Combine(Path.GetTempPath(), AppFolder, "data");

    public static string StateDir { get; private set; } = Path.Combine(Path.GetTempPath(), AppFolder, "state");

    public static string PreferencesFile => Path.Combine(ConfigDir, "prefs.json");

    public static string LogFile => Path.Combine(StateDir, "log.txt");

    /// <summary>Works out the folders (and creates them). A null <paramref name="dataDir"/> means the platform's places.</summary>
    public static void Configure(string? dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            ConfigDir = Path.Combine(root, "config");
            DataDir = Path.Combine(root, "data");
            StateDir = Path.Combine(root, "state");
        }
        else if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            ConfigDir = Path.Combine(roaming, "SirenRider");
            DataDir = Path.Combine(local, "SirenRider", "Data");
            StateDir = Path.Combine(local, "SirenRider", "Logs");
        }
        else if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            ConfigDir = Path.Combine(home, "Library", "Application Support", "SirenRider");
            DataDir = Path.Combine(home, "Library", "Application Support", "SirenRider", "Data");
            StateDir = Path.Combine(home, "Library", "Logs", "SirenRider");
        }
        else
        {
            var home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            ConfigDir = Path.Combine(Xdg(environment, "XDG_CONFIG_HOME", home, ".config"), AppFolder);
            DataDir = Path.Combine(Xdg(environment, "XDG_DATA_HOME", home, Path.Combine(".local", "share")), AppFolder);
            StateDir = Path.Combine(Xdg(environment, "XDG_STATE_HOME", home, Path.Combine(".local", "state")), AppFolder);
        }
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(StateDir);
    }

    // The XDG rules: a variable that is unset, empty or not absolute is ignored.
    private static string Xdg(Func<string, string?> environment, string variable, string home, string fallback)
    {
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }
}
