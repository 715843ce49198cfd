using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using SirenRider.Content;
using SirenRider.Content.Assets;
using SirenRider.Content.Demo;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Platform;
using SirenRider.Rendering;
using EngineInput = SirenRider.Engine.Input.Input;
using Screen = SirenRider.Engine.Rendering.Screen;

namespace SirenRider;

/// <summary>
/// Starts the game: folders, logging, preferences, content, the first scene; then runs the engine's
/// frames in a window (with drawing, sound and input) or headless, and shuts down in order.
/// </summary>
internal static class GameHost
{
    public const string PrefWidth = "host.window.width";
    public const string PrefHeight = "host.window.height";
    public const string PrefFullscreen = StoredDisplaySettings.FullScreenKey;
    public const string PrefVSync = StoredDisplaySettings.VSyncKey;
    public const string PrefMsaa = StoredDisplaySettings.MultisamplingKey;
    public const string PrefRenderScale = StoredDisplaySettings.RenderScaleKey;
    public const string PrefQuality = StoredDisplaySettings.QualityKey;
    public const float LongestFrame = 0.1f;

    /// <summary>Draws between hand-overs to a software rasteriser: fewer leave its threads idle longer, more pay its per-part cost too often (measured with --bench-render).</summary>
    public const int SoftwareHandOver = 30;

    private static volatile bool interrupted;
    private static Action<string>? requestShot;

    /// <summary>Saves the next drawn frame to <paramref name="path"/> (windowed runs).</summary>
    internal static void RequestScreenshot(string path) => requestShot?.Invoke(path);

    public static int Run(HostOptions o)
    {
        try
        {
            DataFolders.Configure(o.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot use the data folder: {e.Message}");
            return 2;
        }
        using var fileLog = new FileLoggerProvider(DataFolders.LogFile, o.Verbose);
        using var factory = LoggerFactory.Create(b =>
        {
            // Debug lines are the per-object chatter of loading a level: only when asked for.
            b.SetMinimumLevel(o.Verbose ? LogLevel.Debug : LogLevel.Information);
            // The console log goes to standard error, so standard output carries only the report.
            b.AddSimpleConsole(c => c.SingleLine = true);
            b.AddConsole(c => c.LogToStandardErrorThreshold = LogLevel.Trace);
            b.AddProvider(fileLog);
        });
        Log.Configure(factory);
        Log.Info($"{Application.ProductName} {Application.Version} starting; data under {DataFolders.ConfigDir}");

        Preferences.Use(PreferenceStore.Open(DataFolders.PreferencesFile));
        EngineLoop.FrameEnded += Preferences.FlushIfDue;
        Gameplay.Menus.PlayerSettings.ApplyAudio();
        // Downloads, analytics and house adverts must be in place before the first scene's managers are built.
        Services.DesktopServices.Install(Services.DesktopServiceOptions.FromEnvironment());
        LaunchOptions.Level = o.Level;
        LaunchOptions.Seed = o.Seed;
        LaunchOptions.Autopilot = o.Autopilot;
        LaunchOptions.NovicePilot = o.NovicePilot;
        if (o.Seed is { } seed)
        {
            SharedRandom.InitState(seed);
        }
        if (o.Autopilot)
        {
            Log.Info(o.NovicePilot
                ? "Novice autopilot on: it rides in the level as a player at the keyboard would, and on the test track"
                : "Autopilot on: it rides in the level and on the test track");
        }

        GameAssets.RegisterAll();
        DemoScene.Register();
        GameScenes.RegisterAll();
        if (!TryResolveStartScene(o, out var start))
        {
            return 2;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            interrupted = true;
        };
        var code = o.Headless ? RunHeadless(o, start) : RunWindowed(o, start);
        Log.Info("Shut down");
        return code;
    }

    internal static bool TryResolveStartScene(HostOptions o, out int index)
    {
        index = SceneManager.NameOf(0) is null ? DemoScene.BuildIndex : 0;
        if (o.Scene is { } s)
        {
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var byIndex) && SceneManager.NameOf(byIndex) is not null)
            {
                index = byIndex;
                return true;
            }
            for (var i = 0; i < 1024; i++)
            {
                if (string.Equals(SceneManager.NameOf(i), s, StringComparison.OrdinalIgnoreCase))
                {
                    index = i;
                    return true;
                }
            }
            Log.Error($"There is no scene \"{s}\"");
            Console.Error.WriteLine($"There is no scene \"{s}\"");
            return false;
        }
        if (o.Level is not null)
        {
            if (SceneManager.NameOf(2) is not null)
            {
                index = 2;
            }
            else
            {
                Log.Warning("The level scene is not in this build; starting in the first scene");
            }
        }
        return true;
    }

    private static int RunHeadless(HostOptions o, int start)
    {
        Screen.Width = o.Width ?? 1280;
        Screen.Height = o.Height ?? 720;
        var services = new HeadlessServices();
        Application.Services = services;
        if (o.Screenshot is not null)
        {
            Log.Warning("--screenshot needs a window; no picture is taken in a headless run");
        }
        if (o.BenchRender)
        {
            Log.Warning("--bench-render measures drawing and needs a window; a headless run draws nothing, so the benchmark is skipped");
        }
        var dt = o.FrameTime ?? HeadlessHost.DefaultFrameTime;
        SceneManager.LoadScene(start);
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!interrupted && !services.QuitRequested && (o.Frames is not { } limit || frames < limit))
        {
            EngineLoop.RunFrame(dt);
            frames++;
        }
        watch.Stop();
        EngineLoop.NotifyApplicationQuit();
        if (o.Report)
        {
            Console.Out.WriteLine(RunReport.Format(SceneManager.ActiveScene.Name, frames, Time.RealTimeSinceStartup, watch.Elapsed.TotalSeconds, LaunchOptions.Report));
        }
        return 0;
    }

    /// <summary>The window's size, mode and drawing choices: the command line over the saved settings.</summary>
    private readonly record struct WindowChoice(int Width, int Height, bool Fullscreen, bool VSync, bool? Msaa, float RenderScale);

    private static WindowChoice ChooseWindow(HostOptions o)
    {
        var prefs = Preferences.Current;
        var width = o.Width ?? Math.Clamp(prefs.GetInt(PrefWidth, 1280), 320, 7680);
        var height = o.Height ?? Math.Clamp(prefs.GetInt(PrefHeight, 720), 240, 4320);
        var fullscreen = o.Fullscreen ?? prefs.GetInt(PrefFullscreen, 0) != 0;
        // The drawing benchmark measures how fast frames can be drawn, so the display's rate must not cap it.
        var vsync = !o.BenchRender && (o.VSync ?? prefs.GetInt(PrefVSync, 1) != 0);
        // Four samples a pixel. A software renderer pays for them in full, so unless the command line or
        // the saved setting says otherwise they are on only when the driver is not a software one.
        var savedMsaa = prefs.GetInt(PrefMsaa, -1);
        var msaaChoice = o.Msaa ?? (savedMsaa >= 0 ? savedMsaa != 0 : null);
        var renderScale = GraphicsDefaults.RenderScale(o.RenderScale, prefs.GetInt(PrefRenderScale, 100));
        return new WindowChoice(width, height, fullscreen, vsync, msaaChoice, renderScale);
    }

    /// <summary>Opens the window; with no multisampling choice made, learns the driver first and reopens with it where it is not a software one.</summary>
    private static bool OpenGameWindow(WindowChoice c, out bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (c.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        msaa = c.Msaa ?? false;
        if (!OpenWindow(c.Width, c.Height, c.Msaa is null ? flags | ConfigFlags.HiddenWindow : flags | (msaa ? ConfigFlags.Msaa4xHint : 0)))
        {
            return false;
        }
        if (c.Msaa is null)
        {
            // The window was opened hidden and without multisampling to learn the driver.
            var renderer = GlNative.Renderer();
            if (GraphicsDefaults.IsSoftwareRenderer(renderer))
            {
                Log.Info($"OpenGL renderer \"{renderer}\" draws in software: multisampling starts off (--msaa true turns it on)");
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            else
            {
                msaa = true;
                Raylib.CloseWindow();
                if (!OpenWindow(c.Width, c.Height, flags | ConfigFlags.Msaa4xHint))
                {
                    return false;
                }
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        if (c.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>A lost gamepad pauses the game; it coming back, or any press, lifts that pause; so do focus and minimising.</summary>
    private static void TrackPause(RaylibInput input, PauseTracker pause, bool minimised, bool focused)
    {
        if (input.GamepadLost)
        {
            input.GamepadLost = false;
            Log.Info("Gamepad disconnected: pausing");
            pause.GamepadLost();
        }
        else if (input.GamepadConnected || input.AnyPress)
        {
            pause.GamepadBack();
        }
        pause.Update(minimised, focused);
    }

    /// <summary>The frame time the engine runs: the fixed one asked for or the measured one, at most <see cref="LongestFrame"/>.</summary>
    private static float NextFrameTime(HostOptions o, bool wasMinimised, bool minimised)
    {
        var dt = o.FrameTime ?? Raylib.GetFrameTime();
        // Raylib reports the whole time spent minimised in the first frame back: count it as one frame.
        if (wasMinimised && !minimised)
        {
            dt = 1f / 60f;
        }
        return Math.Clamp(dt, 0f, LongestFrame);
    }

    private static int RunWindowed(HostOptions o, int start)
    {
        var choice = ChooseWindow(o);
        if (!OpenGameWindow(choice, out var msaa))
        {
            return 1;
        }

        var services = new DesktopApplicationServices();
        Application.Services = services;
        using var audio = new RaylibAudio();
        audio.Start();
        var input = new RaylibInput();
        EngineInput.Source = input;
        RaylibInput.LoadGamepadMappings();
        using var scene = new SceneRenderer();
        scene.Init();
        var savedQuality = Preferences.GetInt(PrefQuality, -1);
        var software = GraphicsDefaults.IsSoftwareRenderer(GlNative.Renderer());
        var quality = GraphicsDefaults.Quality(o.Quality, savedQuality, software);
        if (o.Quality is null && savedQuality is not (0 or 1) && software)
        {
            Log.Info("The OpenGL driver draws in software: graphics quality starts low (F9 or --quality high for the sun's shadows)");
        }
        scene.Quality = quality;
        if (software)
        {
            scene.HandOverEvery = SoftwareHandOver;
            Log.Info($"The OpenGL driver draws in software: each frame is handed to it every {SoftwareHandOver} draws, so its threads rasterise while the rest is submitted");
        }
        using var gpuUi = new GpuResources();
        gpuUi.Init();
        using var ui = new UiRenderer(gpuUi);
        ui.Init();
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync {(choice.VSync ? "on" : "off")}, multisampling {(msaa ? "on" : "off")}, world drawn at {GraphicsDefaults.Describe(choice.RenderScale)} scale, {GraphicsDefaults.Describe(quality)} quality, interface font {ui.FontDescription}");

        using var scaled = new ScaledView(choice.RenderScale);
        Application.Display = new WindowSettings(scaled, msaa, scene);
        var frame = new WindowFrame(scene, ui, scaled);
        var frameTimes = frame.Times;
        EngineLoop.Draw = frame.Draw;
        EngineLoop.PollInput = frame.PollKeys;

        Screen.Width = Raylib.GetRenderWidth();
        Screen.Height = Raylib.GetRenderHeight();
        if (o.BenchRender)
        {
            var benchShot = o.Screenshot is { } requested ? ValidateScreenshotPath(requested) : null;
            requestShot = p => frame.PendingShot = p;
            var benchCode = new RenderBench(scene, frameTimes, benchShot, frame.RunTimed).Run(o.Level ?? 1, o.Seed ?? 1, () => interrupted || Raylib.WindowShouldClose());
            EngineLoop.NotifyApplicationQuit();
            ShutDown();
            return benchCode;
        }
        SceneManager.LoadScene(start);
        var pause = new PauseTracker(Raylib.IsWindowFocused());
        var wallFrames = new List<double>(Math.Min(o.Frames ?? 4096, 1 << 20));
        var lastStamp = Stopwatch.GetTimestamp();
        var watch = Stopwatch.StartNew();
        var frames = 0;
        var wasMinimised = false;
        while (!interrupted && !services.QuitRequested && !Raylib.WindowShouldClose() && (o.Frames is not { } limit || frames < limit))
        {
            var minimised = Raylib.IsWindowMinimized();
            TrackPause(input, pause, minimised, Raylib.IsWindowFocused());
            var dt = NextFrameTime(o, wasMinimised, minimised);
            wasMinimised = minimised;
            frameTimes.Add(Raylib.GetFrameTime());

            Screen.Width = Raylib.GetRenderWidth();
            Screen.Height = Raylib.GetRenderHeight();
            Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            frame.RunTimed(dt);
            audio.Pump();
            if (Raylib.IsWindowResized() && !Screen.FullScreen && !minimised)
            {
                Preferences.SetInt(PrefWidth, Raylib.GetScreenWidth());
                Preferences.SetInt(PrefHeight, Raylib.GetScreenHeight());
            }
            frames++;
            var now = Stopwatch.GetTimestamp();
            if (o.Report || o.Frames is not null)
            {
                wallFrames.Add(Stopwatch.GetElapsedTime(lastStamp, now).TotalSeconds);
            }
            lastStamp = now;
        }
        watch.Stop();
        var median = MedianFps(wallFrames);
        Log.Info($"Median {median:0.0} frames a second; per frame: " + frameTimes.Parts);
        if (o.Screenshot is { } shot && ValidateScreenshotPath(shot) is { } path)
        {
            frame.PendingShot = path;
            frame.Draw();
        }
        EngineLoop.NotifyApplicationQuit();
        if (o.Report)
        {
            Console.Out.WriteLine(RunReport.Format(SceneManager.ActiveScene.Name, frames, Time.RealTimeSinceStartup, watch.Elapsed.TotalSeconds, LaunchOptions.Report, median));
        }
        ShutDown();
        return 0;

        // Everything holding graphics resources goes before the window (and its OpenGL context) does.
        void ShutDown()
        {
            EngineLoop.Draw = null;
            EngineLoop.PollInput = null;
            Application.Display = StoredDisplaySettings.Shared;
            EngineInput.Source = null;
            audio.Dispose();
            ui.Dispose();
            gpuUi.Dispose();
            scaled.Dispose();
            scene.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static bool OpenWindow(int width, int height, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Application.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display and an OpenGL 3.3 driver?)");
            return false;
        }
        return true;
    }

    /// <summary>Frames a second from the median frame time, leaving out the first second (loading, shader compiles).</summary>
    internal static double MedianFps(List<double> frameSeconds)
    {
        var skip = 0;
        for (var sum = 0.0; skip < frameSeconds.Count / 2 && sum < 1.0; skip++)
        {
            sum += frameSeconds[skip];
        }
        var rest = frameSeconds.Skip(skip).Order().ToList();
        return rest.Count == 0 ? 0 : 1.0 / Math.Max(1e-6, rest[rest.Count / 2]);
    }

    /// <summary>The screenshot path made absolute, its folder created and its type PNG; null (logged) when unusable.</summary>
    internal static string? ValidateScreenshotPath(string requested)
    {
        try
        {
            var full = Path.GetFullPath(requested);
            if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            {
                full = Path.ChangeExtension(full, ".png");
                Log.Warning($"Screenshots are saved as PNG: {full}");
            }
            var dir = Path.GetDirectoryName(full);
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot save a screenshot to \"{requested}\": {e.Message}");
            return null;
        }
    }

    internal static string ScreenshotPath()
    {
        var dir = Path.Combine(DataFolders.DataDir, "screenshots");
        var name = "siren-rider-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(dir, name);
    }

    internal static void Capture(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info($"Screenshot saved to {path}");
        }
        else
        {
            Log.Error($"Could not save the screenshot to {path}");
        }
    }

    /// <summary>Services for a run without a desktop: links are only logged; quit ends the loop.</summary>
    private sealed class HeadlessServices : IApplicationServices
    {
        public bool QuitRequested { get; private set; }

        public void OpenUrl(string url) => Log.Info($"Headless run: not opening link {url}");

        public void Quit() => QuitRequested = true;
    }
}

/// <summary>
/// Turns window and device events into the game's pause notices: minimising, losing focus (once the
/// window has had it) and a gamepad unplugged mid-ride pause; the pause lifts when all of them are over.
/// </summary>
internal sealed class PauseTracker(bool focusedAtStart)
{
    private bool hadFocus = focusedAtStart;
    private bool focused = focusedAtStart;
    private bool gamepadLost;

    public bool Paused { get; private set; }

    public void GamepadLost() => gamepadLost = true;

    /// <summary>The gamepad is back, or the player went on with the keyboard or mouse.</summary>
    public void GamepadBack() => gamepadLost = false;

    public void Update(bool minimised, bool nowFocused)
    {
        if (nowFocused)
        {
            hadFocus = true;
        }
        if (nowFocused != focused && hadFocus)
        {
            focused = nowFocused;
            EngineLoop.NotifyApplicationFocus(nowFocused);
        }
        // Without a window manager (a virtual screen) the window may never get focus: that is no pause.
        var want = minimised || (hadFocus && !focused) || gamepadLost;
        if (want != Paused)
        {
            Paused = want;
            EngineLoop.NotifyApplicationPause(want);
            if (want)
            {
                Preferences.Flush();
            }
        }
    }
}

/// <summary>
/// Where the frames go, for the overlay (F3), the log line at exit and the drawing benchmark:
/// simulation (the engine's frame without drawing), scene submission (issuing the world; of that,
/// the main thread's own CPU time — the rest is waiting on the driver), the interface, and the
/// present (where the driver finishes the frame).
/// </summary>
internal sealed class FrameTimes
{
    private struct Sums
    {
        public double Simulation, Scene, SceneCpu, Interface, Present;
        public int Frames;
    }

    private readonly float[] times = new float[120];
    private int next;
    private int count;
    private string text = "";
    private int sinceText;
    private Sums run, recent;

    public void AddParts(TimeSpan worldTime, TimeSpan worldCpu, TimeSpan uiTime)
    {
        Add(ref run, worldTime, worldCpu, uiTime);
        Add(ref recent, worldTime, worldCpu, uiTime);
    }

    private static void Add(ref Sums s, TimeSpan worldTime, TimeSpan worldCpu, TimeSpan uiTime)
    {
        s.Scene += worldTime.TotalMilliseconds;
        s.SceneCpu += worldCpu.TotalMilliseconds;
        s.Interface += uiTime.TotalMilliseconds;
        s.Frames++;
    }

    public void AddPresent(TimeSpan t)
    {
        run.Present += t.TotalMilliseconds;
        recent.Present += t.TotalMilliseconds;
    }

    /// <summary>The engine's frame less its drawing.</summary>
    public void AddSimulation(TimeSpan t)
    {
        run.Simulation += t.TotalMilliseconds;
        recent.Simulation += t.TotalMilliseconds;
    }

    public void ResetParts() => run = default;

    /// <summary>Averages since the start (or the last reset), for the log.</summary>
    public string Parts => Format(run, ", ");

    private static string Format(in Sums s, string separator)
    {
        if (s.Frames == 0)
        {
            return "";
        }
        var n = (double)s.Frames;
        var cpu = ThreadClock.Available
            ? string.Create(CultureInfo.InvariantCulture, $" (main-thread CPU {s.SceneCpu / n:0.0} ms, the rest waiting on the driver)")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"simulation {s.Simulation / n:0.0} ms{separator}scene submission {s.Scene / n:0.0} ms{cpu}{separator}interface {s.Interface / n:0.0} ms{separator}present {s.Present / n:0.0} ms");
    }

    public void Add(float seconds)
    {
        times[next] = seconds;
        next = (next + 1) % times.Length;
        count = Math.Min(count + 1, times.Length);
    }

    public string Describe(int drawCalls, int objects, int triangles)
    {
        // Rebuilt four times a second so the overlay costs nothing most frames.
        if (++sinceText < 15 && text.Length > 0)
        {
            return text;
        }
        sinceText = 0;
        var sum = 0f;
        var worst = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += times[i];
            worst = MathF.Max(worst, times[i]);
        }
        var avg = count > 0 ? sum / count : 0f;
        text = string.Create(CultureInfo.InvariantCulture,
            $"{(avg > 0 ? 1f / avg : 0):0} fps  {avg * 1000f:0.0} ms (worst {worst * 1000f:0.0})  {drawCalls} draws  {triangles} triangles  {objects} objects\n{Format(recent, "\n")}");
        recent = default;
        return text;
    }
}

/// <summary>CPU time the calling thread has used, where the system can tell (Linux, macOS).</summary>
internal static partial class ThreadClock
{
    private static readonly int ClockId = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;

    public static bool Available { get; } = ClockId >= 0 && Probe();

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockId, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The thread's CPU time so far; zero where it cannot be read.</summary>
    public static TimeSpan Now() =>
        Available && ClockGetTime(ClockId, out var t) == 0 ? TimeSpan.FromTicks((t.Seconds * TimeSpan.TicksPerSecond) + (t.Nanoseconds / 100)) : TimeSpan.Zero;
}
