/*
 * Finds and runs outside programs for the tests, and skips tests whose program is absent. Both
 * fact attributes call Tools.Find in their constructors and set Skip when it returns null, so the
 * test body is not run. Run starts a program without a shell and hands back its exit code with all
 * it printed, or throws when the time is up.
 */
using System.Diagnostics;

namespace SirenRider.Host.Tests;

internal static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Directories are tried in PATH order and the first hit wins; the name is used as
            // given, with no extension added.
            var p = Path.Combine(dir, program);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    public static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args, TimeSpan timeout, string? workDir = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Disposing a Process only lets go of its handle, so the program and its children must
            // be killed explicitly.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {timeout}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    public static string TempDir()
    {
        // Eight hex digits of a fresh GUID keep runs apart; removing the directory is left to the
        // caller.
        var d = Path.Combine(Path.GetTempPath(), "siren-rider-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>A test that needs a virtual X screen; reported as skipped where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Tools.Find("xvfb-run") is null)
        {
            Skip = "xvfb-run is not installed";
        }
    }
}

/// <summary>A test that measures with sox; skipped where sox is not installed.</summary>
public sealed class SoxFactAttribute : FactAttribute
{
    public SoxFactAttribute()
    {
        if (Tools.Find("sox") is null)
        {
            Skip = "sox is not installed";
        }
    }
}
