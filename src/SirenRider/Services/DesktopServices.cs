using System.Security.Cryptography.X509Certificates;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Services;

/// <summary>Settings of the desktop's network services; every address is optional.</summary>
public sealed class DesktopServiceOptions
{
    /// <summary>Base address of the cross-promotion server, e.g. https://127.0.0.1:8443.</summary>
    public string? CatalogueServer { get; init; }

    /// <summary>Where analytics batches are posted.</summary>
    public string? AnalyticsCollector { get; init; }

    /// <summary>A certificate file (PEM or DER) trusted in addition to the system's: a developer's local server.</summary>
    public string? TrustedCertificateFile { get; init; }

    /// <summary>Where the generated house advert leads.</summary>
    public string? HouseAdLink { get; init; }

    /// <summary>The settings from SIREN_ADS_SERVER, SIREN_ANALYTICS_COLLECTOR, SIREN_TRUST_CERT and SIREN_HOUSE_AD_LINK.</summary>
    public static DesktopServiceOptions FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return new DesktopServiceOptions
        {
            CatalogueServer = environment("SIREN_ADS_SERVER"),
            AnalyticsCollector = environment("SIREN_ANALYTICS_COLLECTOR"),
            TrustedCertificateFile = environment("SIREN_TRUST_CERT"),
            HouseAdLink = environment("SIREN_HOUSE_AD_LINK"),
        };
    }
}

/// <summary>Puts the desktop's HTTP client, analytics client and house-ads client in place (after the data folders are set).</summary>
public static class DesktopServices
{
    private const long MaxCertificateBytes = 1024 * 1024;

    public static void Install(DesktopServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        HttpMessageHandler? handler = null;
        if (!string.IsNullOrWhiteSpace(options.TrustedCertificateFile))
        {
            try
            {
                // Read only a plain file: a pipe in its place would block the start for good.
                if (!RegularFiles.TryRead(options.TrustedCertificateFile, MaxCertificateBytes, followLinks: true, out var bytes, out var why))
                {
                    throw new IOException(why);
                }
                var certificate = X509CertificateLoader.LoadCertificate(bytes);
                handler = Http.CreatePinnedHandler(certificate);
                Log.Info($"Trusting the certificate in {options.TrustedCertificateFile} for downloads");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                Log.Warning($"Could not read the certificate {options.TrustedCertificateFile}: {e.Message}; using the system's trust only");
            }
        }
        Http.Service = new HttpDownloader(handler);
        AnalyticsClient.Shared = new AnalyticsClient(new AnalyticsClientOptions
        {
            QueueFile = Path.Combine(DataFolders.StateDir, "analytics-queue.json"),
            CollectorUrl = string.IsNullOrWhiteSpace(options.AnalyticsCollector) ? null : options.AnalyticsCollector,
        });
        Zoro_Manager.ServerAddress = options.CatalogueServer?.Trim() ?? "";
        AdService.Client = new HouseAdsClient(new HouseAdsOptions { FallbackLink = options.HouseAdLink ?? "" });
        // The desktop has no Java machine: the package lister stays unavailable.
        JarLoader.Bridge = null;
    }
}
