/*
 * Turns the command line into a HostOptions and hands it to GameHost.Run, whose result becomes the
 * process exit code. Main declares the options, attaches range checks to the numeric ones, lists
 * them on the root command and sets one action. Parsing runs the checks first, so the action sees
 * only values that passed them. Inside the action, a sound export is handled first and returns
 * before any HostOptions is built; otherwise the game host starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider;

internal static class Program
{
    /// <summary>
    /// The local option objects serve twice: they define the syntax, and the action's closure uses
    /// them as keys to read the parsed values back.
    /// </summary>
    private static int Main(string[] args)
    {
        // Numeric and text options use nullable types so that an absent option reads as null,
        // which HostOptions takes as "not given", and stays distinct from a typed value.
        var width = new Option<int?>("--width") { Description = "Window width in pixels (this run only)" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels (this run only)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen (--fullscreen false for a window; this run only)" };
        var vsync = new Option<bool>("--vsync") { Description = "Wait for the display's refresh (--vsync false to run unthrottled; this run only)" };
        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling (--msaa false for speed on software renderers; this run only)" };
        var renderScale = new Option<float?>("--render-scale")
        {
            Description = "Draw the world at this share of the window's size, 0.5-1, and stretch it to fill (remembered setting host.render.scale; this run only)",
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep settings, caches and the log under this folder" };
        var level = new Option<int?>("--level") { Description = $"Start straight in level N (1-{GameSettings.LevelCount})" };
        var scene = new Option<string?>("--scene") { Description = "Start in the scene with this name or build index (e.g. demo)" };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers (repeatable runs)" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this path" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot ride" };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound: run the same loop with fixed frame times" };
        var dt = new Option<float?>("--dt") { Description = "Fixed frame time in seconds (headless default 1/60)" };
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every generated sound as a WAV file into this folder, then quit" };
        var report = new Option<bool>("--report") { Description = "Print one JSON line with the state of play at exit" };
        var verbose = new Option<bool>("--verbose") { Description = "Log the debug chatter too (per-object loading and the like), on the console and in the log file" };
        var benchRender = new Option<bool>("--bench-render")
        {
            Description = "Measure drawing: a plain reference city, then the level (--level, default 1) on a fixed autopilot ride (--seed, default 1), vsync off; prints median frame times, draw calls and triangles",
        };

        // Validators report errors on the parse result instead of throwing. An absent option
        // yields null, which each check lets through.
        width.Validators.Add(r => Range(r, r.GetValueOrDefault<int?>(), 320, 7680, "--width"));
        height.Validators.Add(r => Range(r, r.GetValueOrDefault<int?>(), 240, 4320, "--height"));
        level.Validators.Add(r => Range(r, r.GetValueOrDefault<int?>(), 1, GameSettings.LevelCount, "--level"));
        // With int.MaxValue as the upper bound, this check only turns away zero and negative
        // counts.
        frames.Validators.Add(r => Range(r, r.GetValueOrDefault<int?>(), 1, int.MaxValue, "--frames"));
        renderScale.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<float?>();
            // The finite test is needed for NaN: it compares false with both bounds, so the two
            // range tests alone would let it through. Both 0.5 and 1 are accepted.
            if (v is { } x && (!float.IsFinite(x) || x < 0.5f || x > 1f))
            {
                r.AddError("--render-scale must be a number from 0.5 to 1");
            }
        });
        dt.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<float?>();
            // Zero is refused but 1 is allowed, so the step handed on is always a positive, finite
            // time. NaN needs the finite test here too, as it would pass both comparisons.
            if (v is { } x && (!float.IsFinite(x) || x <= 0f || x > 1f))
            {
                r.AddError("--dt must be a number of seconds above 0 and at most 1");
            }
        });

        // An option is recognised only if it is in this list; one that is declared above but left
        // out would be rejected as unknown when typed.
        var root = new RootCommand("Siren Rider: chase the thief car through the city on a police motorbike.\n" +
            "Adverts and analytics use the servers named in SIREN_ADS_SERVER, SIREN_ANALYTICS_COLLECTOR,\n" +
            "SIREN_TRUST_CERT and SIREN_HOUSE_AD_LINK (see the README); unset, the game plays on without them.")
        {
            width, height, fullscreen, vsync, msaa, renderScale, dataDir, level, scene, seed, frames, screenshot, autopilot, headless, dt, report, verbose, exportSounds, benchRender,
        };
        root.SetAction(parse =>
        {
            // Export takes precedence over play: when a folder is given, the other options are
            // still parsed and checked but have no further effect.
            if (parse.GetValue(exportSounds) is { } folder)
            {
                // The three registrations come before the export so that the sounds they register
                // are known when ExportAll runs.
                Content.Assets.GameAssets.RegisterAll();
                Content.Level.LevelSounds.RegisterAll();
                Content.Bikes.SurfaceSounds.RegisterAll();
                foreach (var file in Content.Assets.WavWriter.ExportAll(folder))
                {
                    Console.Out.WriteLine(file);
                }
                return 0;
            }
            // The display switches need three states, but a bool option reads false when absent.
            // So the value is used only if its result exists and is not implicit: no --vsync gives
            // null and leaves the saved setting in force, --vsync gives true, and --vsync false
            // gives false. The plain bool switches, such as Headless, need no such test because
            // absent and false mean the same for them.
            var options = new HostOptions
            {
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                Fullscreen = parse.GetResult(fullscreen) is not { Implicit: false } ? null : parse.GetValue(fullscreen),
                VSync = parse.GetResult(vsync) is not { Implicit: false } ? null : parse.GetValue(vsync),
                Msaa = parse.GetResult(msaa) is not { Implicit: false } ? null : parse.GetValue(msaa),
                RenderScale = parse.GetValue(renderScale),
                DataDir = parse.GetValue(dataDir),
                Level = parse.GetValue(level),
                Scene = parse.GetValue(scene),
                Seed = parse.GetValue(seed),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                Autopilot = parse.GetValue(autopilot),
                Headless = parse.GetValue(headless),
                FrameTime = parse.GetValue(dt),
                Report = parse.GetValue(report),
                Verbose = parse.GetValue(verbose),
                BenchRender = parse.GetValue(benchRender),
            };
            return GameHost.Run(options);
        });
        // If parsing found errors, Invoke prints them and returns a non-zero code without running
        // the action above.
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Adds an error to the option's result when the value lies outside min to max, both ends
    /// included. For --width, 320 passes and 319 fails; null passes because the option was not
    /// given.
    /// </summary>
    private static void Range(OptionResult r, int? value, int min, int max, string name)
    {
        if (value is { } v && (v < min || v > max))
        {
            r.AddError($"{name} must be between {min} and {max}");
        }
    }
}
