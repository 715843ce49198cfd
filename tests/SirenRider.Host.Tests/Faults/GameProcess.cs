using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace SirenRider.Host.Tests.Faults;

/// <summary>How one run of the real executable ended.</summary>
internal sealed record GameRun(int Code, string Out, string Err)
{
    /// <summary>The report line on standard output.</summary>
    public JsonElement Report
    {
        get
        {
            var lines = Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length > 0, "no report line\n" + Err);
            return JsonDocument.Parse(lines[^1]).RootElement.Clone();
        }
    }

    public string Scene => Report.GetProperty("scene").GetString() ?? "";

    public int Frames => Report.GetProperty("frames").GetInt32();

    /// <summary>
    /// Asserts a clean exit in the main menu (or, for a run that idled there past half a minute, in the
    /// attract mode the menu hands over to); returns the frames the loop ran.
    /// </summary>
    public int AssertReachedMainMenu(bool orItsAttractMode = false)
    {
        Assert.True(Code == 0, $"exit {Code}\n{Err}");
        Assert.DoesNotContain("Unhandled exception", Err, StringComparison.Ordinal);
        if (orItsAttractMode && Scene == "attract")
        {
            Assert.Contains("starting the attract mode", Err, StringComparison.Ordinal);
            return Frames;
        }
        Assert.Equal("mainMenu", Scene);
        return Frames;
    }
}

/// <summary>
/// Starts the built executable (<c>dotnet exec SirenRider.dll</c>) as a child process. Every wait is
/// bounded: a child that outlives its guard is killed and the test fails instead of hanging.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly Lock gate = new();
    private readonly TaskCompletionSource outClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource errClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "SirenRider.dll");

    /// <summary>The hang guard of a run that should take a second or two.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <param name="args">The game's own flags.</param>
    /// <param name="env">Extra environment variables for the child.</param>
    /// <param name="wrapper">A program (and its flags) the child runs under, e.g. to drop privileges.</param>
    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, IEnumerable<string>? wrapper = null)
    {
        var command = new List<string>(wrapper ?? []);
        command.AddRange(["dotnet", "exec", Executable]);
        command.AddRange(args);
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1))
        {
            psi.ArgumentList.Add(a);
        }
        // A developer's own settings must not leak into the child.
        foreach (var name in new[] { "SIREN_ADS_SERVER", "SIREN_ANALYTICS_COLLECTOR", "SIREN_TRUST_CERT", "SIREN_HOUSE_AD_LINK" })
        {
            psi.Environment.Remove(name);
        }
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data, outClosed);
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data, errClosed);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>The standard error written so far.</summary>
    public string ErrSoFar
    {
        get
        {
            lock (gate)
            {
                return stderr.ToString();
            }
        }
    }

    /// <summary>Runs the executable to its end with the hang guard.</summary>
    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, IEnumerable<string>? wrapper = null)
    {
        using var p = new GameProcess(args, env, wrapper);
        return p.WaitForExit(Guard);
    }

    /// <summary>Waits until standard error holds <paramref name="text"/>; false if the child ended or the guard ran out first.</summary>
    public bool WaitForLog(string text, TimeSpan guard)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < guard)
        {
            if (ErrSoFar.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            if (process.HasExited)
            {
                process.WaitForExit();
                return ErrSoFar.Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Asks the game to quit as Ctrl+C in its terminal would.</summary>
    public void Interrupt()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
    }

    /// <summary>Kills the child outright (no shutdown code runs).</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.WaitForExit();
    }

    public GameRun WaitForExit(TimeSpan guard)
    {
        if (!process.WaitForExit(guard))
        {
            Kill();
            Assert.Fail($"the game did not finish within {guard.TotalSeconds} s and was killed\n{ErrSoFar}");
        }
        process.WaitForExit();
        Task.WaitAll([outClosed.Task, errClosed.Task], TimeSpan.FromSeconds(10));
        lock (gate)
        {
            return new GameRun(process.ExitCode, stdout.ToString(), stderr.ToString());
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }

    private void Append(StringBuilder to, string? line, TaskCompletionSource closed)
    {
        if (line is null)
        {
            closed.TrySetResult();
            return;
        }
        lock (gate)
        {
            to.Append(line).Append('\n');
        }
    }
}
