using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// Store pages opened from the menus. The host and the identifiers are settings; the links are
/// always https and their query values escaped, and the opener still refuses anything else.
/// </summary>
public static class StoreLinks
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static StoreLinks() => EngineLoop.OnReset(ResetForTests);

    public const string DefaultHost = "play.google.com";
    public const string DefaultDeveloperName = "Siren Rider Games";
    public const string DefaultRateAppId = "com.sirenrider.game";

    /// <summary>Host of the app store's web site.</summary>
    public static string StoreHost = DefaultHost;

    /// <summary>The makers' developer name as the store spells it.</summary>
    public static string DeveloperName = DefaultDeveloperName;

    /// <summary>The fixed application identifier the exit popup's rate button opens.</summary>
    public static string RateAppId = DefaultRateAppId;

    /// <summary>The store page of one application.</summary>
    public static string? AppDetails(string appId) => Page("/store/apps/details", appId);

    /// <summary>The makers' page listing their other games.</summary>
    public static string? DeveloperPage() => Page("/store/apps/developer", DeveloperName);

    private static string? Page(string path, string? id)
    {
        if (string.IsNullOrWhiteSpace(StoreHost) || Uri.CheckHostName(StoreHost) == UriHostNameType.Unknown)
        {
            Log.Error($"Store host \"{StoreHost}\" is not a host name");
            return null;
        }
        var builder = new UriBuilder(Uri.UriSchemeHttps, StoreHost)
        {
            Path = path,
            Query = "id=" + Uri.EscapeDataString(id ?? ""),
        };
        return builder.Uri.AbsoluteUri;
    }

    private static bool refusalLogged;

    /// <summary>
    /// Whether this platform can open the store pages: they are the phone app store's, so a desktop
    /// build offers no button that leads there. Says so in the log the first time it answers no.
    /// </summary>
    public static bool IsOffered()
    {
        if (Application.Platform == PlatformKind.Android)
        {
            return true;
        }
        if (!refusalLogged)
        {
            refusalLogged = true;
            Log.Info($"Store pages are phone app store links that {Application.Platform} cannot open: more games and rating are not offered");
        }
        return false;
    }

    /// <summary>Opens a store page through the application services (https only), where this platform can open it.</summary>
    public static void Open(string? url)
    {
        if (url is null || !IsOffered())
        {
            return;
        }
        Application.OpenURL(url);
    }

    internal static void ResetForTests()
    {
        refusalLogged = false;
        StoreHost = DefaultHost;
        DeveloperName = DefaultDeveloperName;
        RateAppId = DefaultRateAppId;
    }
}
