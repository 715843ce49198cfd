/*
 * Tests the desktop host from outside and from within. The outside tests start the built program
 * as a child process with its own temporary data folder and judge it by exit code, report line,
 * log and screenshot. The others call host code directly: the report format, screenshot paths,
 * link opening, gamepad mappings, key tables, pause tracking and sound export. Where those need
 * the engine, they create a HeadlessHost first and only then touch engine objects.
 */
using System.Globalization;
using System.Text.Json;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Services;
using SirenRider.Platform;
using StbImageSharp;

namespace SirenRider.Host.Tests;

public sealed class HostTests
{
    /// <summary>
    /// A dll, so it is passed as the first argument to dotnet and not started by itself.
    /// </summary>
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "SirenRider.dll");

    [XvfbFact]
    public void Smoke_the_real_window_draws_the_demo_city_and_saves_a_screenshot()
    {
        var dir = Tools.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        // The virtual screen is 1280 by 720, the size the screenshot is checked for below; -a lets
        // xvfb-run pick a free display number, so parallel runs don't collide.
        var (code, stdout, stderr) = Tools.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Executable, "--scene", "demo", "--frames", "240", "--msaa", "false",
             "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--report"],
            TimeSpan.FromMinutes(4));

        Assert.True(code == 0, $"exit {code}\n{stderr}");
        Assert.True(File.Exists(shot), stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = new HashSet<int>();
        // Three bytes a pixel, as the image was decoded to RGB; each pixel is packed into one
        // integer so that the set counts distinct colours. A blank or flat frame would have only a
        // few, far below the 2000 asked for.
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours");
        // Only the last line of the output is parsed, so other text may come before the report.
        var report = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal("demo", report.GetProperty("scene").GetString());
        Assert.Equal(240, report.GetProperty("frames").GetInt32());
        // The message may land in either place, so both texts are joined before the search.
        Assert.Contains("No sound device", stderr + File.ReadAllText(Path.Combine(dir, "data", "state", "log.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_is_repeatable_and_reports_simulated_time_from_the_fixed_step()
    {
        var dir = Tools.TempDir();
        var (code, stdout, stderr) = Tools.Run("dotnet",
            [Executable, "--headless", "--scene", "demo", "--frames", "90", "--dt", "0.02", "--seed", "5", "--report", "--data-dir", dir],
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        // The whole output is parsed here, so anything printed besides the report line fails the
        // test.
        var report = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.Equal(90, report.GetProperty("frames").GetInt32());
        // 90 frames of 0.02 s make 1.8 s, however long the run really took.
        Assert.Equal(1.8, report.GetProperty("simulatedSeconds").GetDouble(), 2);
        Assert.Equal(JsonValueKind.Null, report.GetProperty("thiefHealth").ValueKind);
        // The demo's cars just drive round; it has no lane traffic to report.
        Assert.Equal(JsonValueKind.Null, report.GetProperty("trafficCars").ValueKind);
    }

    [Theory]
    [InlineData("city")]
    [InlineData("attract")]
    public void Scenes_with_lane_traffic_but_no_level_report_their_cars_and_how_many_stand(string scene)
    {
        var dir = Tools.TempDir();
        var (code, stdout, stderr) = Tools.Run("dotnet",
            [Executable, "--headless", "--scene", scene, "--frames", "120", "--seed", "5", "--report", "--data-dir", dir],
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        var report = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.Equal(JsonValueKind.Null, report.GetProperty("level").ValueKind);
        Assert.Equal(300, report.GetProperty("trafficCars").GetInt32());
        // The upper bound is one less than the 300 cars, so at least one must be moving.
        Assert.InRange(report.GetProperty("stoppedCars").GetInt32(), 0, 299);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_load_chatter_reaches_the_log_file_only_with_verbose(bool verbose)
    {
        var dir = Tools.TempDir();
        // Both cases share these arguments and differ only in the added --verbose, so any
        // difference in the log comes from that flag.
        string[] args = [Executable, "--headless", "--scene", "game", "--frames", "60", "--data-dir", dir];
        var (code, _, stderr) = Tools.Run("dotnet", verbose ? [.. args, "--verbose"] : args, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stderr);
        var log = File.ReadAllLines(Path.Combine(dir, "state", "log.txt"));
        var snapped = log.Count(l => l.EndsWith(" snapped to road surface!", StringComparison.Ordinal));
        // Checked in both modes: an info line must stay in the log when debug lines are left out.
        Assert.Contains(log, l => l.Contains(" info Load game data:", StringComparison.Ordinal));
        if (verbose)
        {
            Assert.True(snapped > 100, $"{snapped} snapped lines");
            Assert.All(log.Where(l => l.Contains("snapped to road", StringComparison.Ordinal)), l => Assert.Contains(" debug ", l, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(0, snapped);
            // A cap on the whole log also catches other chatter than the snapping lines; on
            // failure the message shows the log itself.
            Assert.True(log.Length < 40, string.Join("\n", log));
        }
    }

    [Theory]
    [InlineData("--width", "10")]
    [InlineData("--level", "21")]
    [InlineData("--dt", "0")]
    [InlineData("--render-scale", "2")]
    [InlineData("--scene", "nowhere")]
    public void Bad_flags_are_refused_with_a_message_not_a_crash(string flag, string value)
    {
        var dir = Tools.TempDir();
        var (code, _, stderr) = Tools.Run("dotnet", [Executable, "--headless", "--frames", "1", "--data-dir", dir, flag, value], TimeSpan.FromMinutes(1));
        Assert.NotEqual(0, code);
        // A crash also ends with a non-zero code, so the exit code alone would not tell a refusal
        // from an unhandled exception.
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        // An unknown scene is reported in words of its own; the other messages must name the flag.
        Assert.Contains(flag == "--scene" ? "no scene" : flag, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Report_line_is_json_with_nulls_until_the_game_fills_it()
    {
        var line = RunReport.Format("demo", 600, 10.0, 9.5, null, traffic: null);
        var r = JsonDocument.Parse(line).RootElement;
        // 600 frames over 9.5 s give 63.16, so 63.2 to one decimal. Dividing by the other time,
        // 10.0, would give 60.
        Assert.Equal(63.2, r.GetProperty("averageFps").GetDouble(), 1);
        foreach (var key in new[] { "level", "trafficCars", "stoppedCars", "thiefHealth", "timeLeft", "levelState" })
        {
            // GetProperty throws on a missing key, so each one must be present with a null value,
            // not left out.
            Assert.Equal(JsonValueKind.Null, r.GetProperty(key).ValueKind);
        }
        var filled = JsonDocument.Parse(RunReport.Format("game", 1, 0.1, 0.1, new FakeReport(), traffic: null)).RootElement;
        Assert.Equal(3, filled.GetProperty("level").GetInt32());
        Assert.Equal("playing", filled.GetProperty("levelState").GetString());
        Assert.Equal(JsonValueKind.Null, filled.GetProperty("thiefHealth").ValueKind); // NaN is no number
    }

    /// <summary>
    /// Stands in for a level in play. The NaN health is a value that is present but can't be
    /// written as a JSON number, unlike the null report above.
    /// </summary>
    private sealed class FakeReport : IGameReport
    {
        public int? Level => 3;
        public float? ThiefHealth => float.NaN;
        public float? TimeLeft => 120.5f;
        public string? LevelState => "playing";
    }

    [Theory]
    [InlineData("shots/a.png", "a.png")]
    [InlineData("shots/b.jpg", "b.png")]
    [InlineData("shots/c", "c.png")]
    public void Screenshot_paths_become_absolute_png_files(string requested, string expectedName)
    {
        var dir = Tools.TempDir();
        // The shots folder does not exist yet, so the call has to create it as well as settle the
        // extension: .jpg is replaced and a missing one is added.
        var path = GameHost.ValidateScreenshotPath(Path.Combine(dir, requested));
        Assert.NotNull(path);
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal(expectedName, Path.GetFileName(path));
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void Links_go_to_the_opener_as_one_argument_never_through_a_shell()
    {
        // Holds a semicolon, spaces, an ampersand and a command substitution, all of which a shell
        // would act on or split at.
        const string url = "https://example.com/app?id=1;rm -rf ~&x=$(id)";
        var psi = DesktopApplicationServices.Opener(url);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", psi.FileName);
            Assert.Equal([url], psi.ArgumentList);
            // With Arguments empty, the link travels only as the single list entry and is not
            // parsed again as a command line.
            Assert.Equal("", psi.Arguments);
        }
        new HeadlessHost();
        // Links with a file or javascript scheme must be turned down, which shows as a false
        // result.
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("javascript:alert(1)"));
    }

    [Fact]
    public void Gamepad_mapping_file_keeps_only_well_formed_lines()
    {
        // One good line among a comment, a line without fields, blank lines and a mapping whose id
        // has the right length of 32 but starts with zz, which is not hexadecimal.
        var text = "# comment\n030000005e0400008e02000014010000,Xbox 360,a:b0,b:b1,platform:Linux\nnot a mapping\nzz0000005e0400008e02000014010000,Bad guid,a:b0\n\n";
        var kept = RaylibInput.FilterMappings(text);
        Assert.Equal("030000005e0400008e02000014010000,Xbox 360,a:b0,b:b1,platform:Linux", kept);
    }

    [Fact]
    public void Every_engine_key_has_at_most_one_meaning_in_the_desktop_tables()
    {
        var keyboard = RaylibInput.KeyboardTable.Select(k => k.Raylib).ToList();
        // The keyboard table is checked for repeated Raylib keys, the gamepad table below for
        // repeated engine keys.
        Assert.Equal(keyboard.Count, keyboard.Distinct().Count());
        var pad = RaylibInput.GamepadTable.Select(k => k.Key).ToList();
        Assert.Equal(pad.Count, pad.Distinct().Count());
        Assert.Contains(RaylibInput.KeyboardTable, k => k.Key == Engine.Input.KeyCode.Escape);
        Assert.Contains(RaylibInput.GamepadTable, k => k.Key == Engine.Input.KeyCode.GamepadBack);
    }

    [Fact]
    public void Pause_tracker_pauses_for_minimise_focus_loss_and_a_lost_gamepad_once_each()
    {
        new HeadlessHost();
        var seen = new List<string>();
        var go = new GameObject("Watcher");
        go.AddComponent<PauseWatcher>().Seen = seen;
        // This host is told not to reset the engine, which keeps the watcher made just above; the
        // frame runs before the tracker sends anything.
        new HeadlessHost(resetEngine: false).Frame();
        var t = new PauseTracker(focusedAtStart: false);

        t.Update(minimised: false, nowFocused: false); // a virtual screen never gives focus: no pause
        // The first focus gives only "focus True", since nothing was paused. Losing it gives
        // "focus False" and "pause True", the repeated call adds nothing, and regaining it gives
        // "focus True" and "pause False".
        t.Update(false, true);
        t.Update(false, false);
        t.Update(false, false);
        t.Update(false, true);
        // From here the window keeps its focus, so only pause events follow: on for the lost
        // gamepad, off when it is back, and on again for the minimised window.
        t.GamepadLost();
        t.Update(false, true);
        t.GamepadBack();
        t.Update(false, true);
        t.Update(true, true);

        Assert.Equal(["focus True", "focus False", "pause True", "focus True", "pause False", "pause True", "pause False", "pause True"], seen);
    }

    /// <summary>
    /// Writes both callbacks to one list, so the test checks the order between focus and pause
    /// events as well as their number.
    /// </summary>
    private sealed class PauseWatcher : Behaviour
    {
        public List<string> Seen = [];

        protected override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);

        protected override void OnApplicationFocus(bool focused) => Seen.Add("focus " + focused);
    }

    [SoxFact]
    public void Exported_wav_files_measure_the_same_length_with_sox()
    {
        new HeadlessHost();
        // Empties the registry before filling it, so clips left by another test don't affect the
        // count of exported files.
        AudioClips.Clear();
        GameAssets.RegisterAll();
        var dir = Tools.TempDir();
        var files = WavWriter.ExportAll(dir);
        Assert.Equal(GameAssets.Clips.All.Length, files.Count);
        // File names have underscores where clip names have spaces, so each pair gives both.
        foreach (var (file, clipName) in new[] { ("Police_Siren_2", "Police Siren 2"), ("Hustle", "Hustle"), ("sfx_click", "sfx_click") })
        {
            var (code, stdout, _) = Tools.Run("sox", ["--i", "-D", Path.Combine(dir, file + ".wav")], TimeSpan.FromSeconds(30));
            Assert.Equal(0, code);
            var seconds = double.Parse(stdout.Trim(), CultureInfo.InvariantCulture);
            // The length read by an outside tool must match the clip's own to two decimals, which
            // a wrong sample rate or channel count in the header would upset.
            Assert.Equal(AudioClips.Load(clipName)!.Length, seconds, 2);
        }
    }
}
