using System.Reflection;

namespace SirenRider.Engine.Services;

public enum PlatformKind
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
}

/// <summary>What the host does for the application services (the desktop opens links with the system's opener).</summary>
public interface IApplicationServices
{
    /// <summary>Opens an absolute http or https link (already checked).</summary>
    void OpenUrl(string url);

    /// <summary>Asks the host to close after this frame.</summary>
    void Quit();
}

/// <summary>Services without a desktop: links and quit requests are only recorded.</summary>
public sealed class HeadlessApplicationServices : IApplicationServices
{
    public List<string> OpenedUrls { get; } = [];

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;
}

/// <summary>Application services: links, quit, identity, platform, background and screen-dimming settings.</summary>
public static class Application
{
    public static IApplicationServices Services { get; set; } = new HeadlessApplicationServices();

    /// <summary>The window and drawing settings; the desktop host puts in one that applies them to its window.</summary>
    public static IDisplaySettings Display { get; set; } = StoredDisplaySettings.Shared;

    /// <summary>The application identifier (reverse-domain form), a setting.</summary>
    public static string Identifier { get; set; } = "com.sirenrider.game";

    public static string ProductName { get; set; } = "Siren Rider";

    public static string Version { get; set; } = DefaultVersion();

    public static PlatformKind Platform { get; set; } = CurrentPlatform();

    /// <summary>Keep running while the window is in the background (desktop: the loop always runs).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Never dim the screen while playing; on the desktop the system's screen saver decides, so this is recorded only.</summary>
    public static bool NeverSleepScreen { get; set; }

    public static bool IsQuitting { get; private set; }

    /// <summary>The application is paused (minimised, in the background): the last pause notice said so.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>Opens a link if it is an absolute http or https address; anything else is refused and logged.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebLink(url))
        {
            Log.Warning($"Refused to open link \"{url}\": only absolute http and https links are opened");
            return false;
        }
        try
        {
            Services.OpenUrl(url!);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not open link \"{url}\": {e.Message}");
            return false;
        }
    }

    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);

    public static void Quit()
    {
        IsQuitting = true;
        Services.Quit();
    }

    internal static void Reset()
    {
        Services = new HeadlessApplicationServices();
        Display = StoredDisplaySettings.Shared;
        IsQuitting = false;
        IsPaused = false;
        RunInBackground = false;
        NeverSleepScreen = false;
        Platform = CurrentPlatform();
    }

    private static PlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? PlatformKind.WindowsDesktop :
        OperatingSystem.IsMacOS() ? PlatformKind.MacDesktop : PlatformKind.LinuxDesktop;

    private static string DefaultVersion()
    {
        var v = typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return "1.0.0";
        }
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }
}
