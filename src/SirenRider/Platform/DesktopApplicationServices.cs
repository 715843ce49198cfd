using System.ComponentModel;
using System.Diagnostics;
using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Platform;

/// <summary>
/// Links open in the desktop's browser through the system opener, started directly with the link as
/// its single argument (never through a shell); a quit request closes the window after the frame.
/// </summary>
internal sealed class DesktopApplicationServices : IApplicationServices
{
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        // The caller checked it already; checked again because this starts a process.
        if (!Application.IsWebLink(url))
        {
            Log.Warning($"Refused to open link \"{url}\"");
            return;
        }
        var psi = Opener(url);
        psi.UseShellExecute = OperatingSystem.IsWindows();
        psi.RedirectStandardOutput = !psi.UseShellExecute;
        psi.RedirectStandardError = !psi.UseShellExecute;
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Could not open link \"{url}\": {e.Message}");
        }
    }

    /// <summary>The opener command for this platform, with the link as one argument.</summary>
    public static ProcessStartInfo Opener(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler; the link is the whole "file name", not a command line.
            return new ProcessStartInfo(url);
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        psi.ArgumentList.Add(url);
        return psi;
    }

    public void Quit() => QuitRequested = true;
}
