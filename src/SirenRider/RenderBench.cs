using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Rendering;

namespace SirenRider;

/// <summary>
/// <c>--bench-render</c>: draws a plain reference city (boxes with raylib's default shader, one call
/// a box) and then the level on a fixed ride (the autopilot, a fixed seed and fixed frame times, so
/// every run sees the same frames), alternating a few times so the machine's load falls on both
/// alike, and prints the median frame times, draw calls and triangles of each.
/// </summary>
internal sealed class RenderBench(SceneRenderer scene, FrameTimes parts, string? screenshot, Action<float> runFrame)
{
    public const int Rounds = 3;
    public const int CandleFrames = 300;
    public const int LevelFrames = 900;
    public const int LevelWarmUp = 120;

    private readonly List<double> candle = [];
    private readonly List<double> level = [];
    private readonly List<double> frameSeconds = new(LevelFrames);

    public int Run(int levelNumber, int seed, Func<bool> stop)
    {
        var city = new ReferenceCity(seed);
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render bench {w}x{h}, level {levelNumber}, seed {seed}, {Rounds} rounds of {CandleFrames} reference frames and {LevelFrames - LevelWarmUp} level frames ({LevelWarmUp} warm-up)"));
        for (var round = 1; round <= Rounds && !stop(); round++)
        {
            var c = MeasureCandle(city);
            var (l, draws, triangles, breakdown, bytes, allocating) = MeasureLevel(levelNumber, seed, stop);
            candle.Add(c);
            level.Add(l);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: reference {c * 1000:0.00} ms ({1 / c:0} fps, {city.DrawCalls} boxes, {city.Triangles} triangles); level {l * 1000:0.00} ms ({1 / l:0} fps, {draws} draws, {triangles} triangles, {bytes:0} B allocated a frame, in {allocating} of {LevelFrames - LevelWarmUp} frames; {breakdown}); level/reference fps {c / l:0.00}"));
        }
        if (candle.Count == 0)
        {
            return 1;
        }
        var mc = Median(candle);
        var ml = Median(level);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: reference {1 / mc:0} fps, level {1 / ml:0} fps ({ml * 1000:0.00} ms), level/reference {mc / ml:0.00}"));
        return 0;
    }

    private double MeasureCandle(ReferenceCity city)
    {
        frameSeconds.Clear();
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < CandleFrames; i++)
        {
            Raylib.BeginDrawing();
            city.Draw(i / 60f);
            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            // The first frames build the batch and compile the default shader.
            if (i >= 30)
            {
                frameSeconds.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            }
            last = now;
        }
        return Median(frameSeconds);
    }

    private (double Median, int Draws, int Triangles, string Parts, double Bytes, int AllocatingFrames) MeasureLevel(int levelNumber, int seed, Func<bool> stop)
    {
        LaunchOptions.Level = levelNumber;
        LaunchOptions.Seed = seed;
        LaunchOptions.Autopilot = true;
        // The fixed ride is the expert's, whichever pilot the command line named.
        LaunchOptions.NovicePilot = false;
        SharedRandom.InitState(seed);
        SceneManager.LoadScene(2);
        frameSeconds.Clear();
        var draws = new List<double>(LevelFrames);
        var triangles = new List<double>(LevelFrames);
        var last = Stopwatch.GetTimestamp();
        var allocated = 0L;
        var lastAllocated = 0L;
        var allocating = 0;
        for (var i = 0; i < LevelFrames && !stop(); i++)
        {
            if (i == LevelWarmUp)
            {
                parts.ResetParts();
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            var shot = screenshot is not null && (i == LevelWarmUp || i == LevelFrames - 1);
            if (shot)
            {
                // The same two moments of the ride in every run: just after the start and well into the chase.
                GameHost.RequestScreenshot(Path.ChangeExtension(screenshot!, null) + (i == LevelWarmUp ? "-start.png" : "-chase.png"));
            }
            runFrame(1f / 60f);
            var now = Stopwatch.GetTimestamp();
            // Which frames allocate at all: a steady ride should be only the odd event (a car's first outing,
            // an advert's retry), not a little every frame.
            var total = GC.GetAllocatedBytesForCurrentThread();
            if (i >= LevelWarmUp && total != lastAllocated)
            {
                allocating++;
            }
            lastAllocated = total;
            if (i >= LevelWarmUp && !shot)
            {
                frameSeconds.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                draws.Add(scene.DrawCalls);
                triangles.Add(scene.Triangles);
            }
            last = now;
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, LevelFrames - LevelWarmUp);
        return frameSeconds.Count == 0 ? (double.NaN, 0, 0, "", 0, 0) : (Median(frameSeconds), (int)Median(draws), (int)Median(triangles), parts.Parts, perFrame, allocating);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// The reference: 600 buildings and 300 cars of two boxes each on a grid of streets, raylib's
    /// default shader, one draw call a box, a camera riding down the middle street.
    /// </summary>
    private sealed class ReferenceCity
    {
        private const int Blocks = 30;
        private const float Spacing = 14f;
        private readonly (Vector3 Centre, Vector3 Size, Color Color)[] buildings = new (Vector3, Vector3, Color)[600];
        private readonly (float Offset, float Lane, float Speed, Color Color)[] cars = new (float, float, float, Color)[300];

        public ReferenceCity(int seed)
        {
            var random = new Random(seed);
            for (var i = 0; i < buildings.Length; i++)
            {
                var gx = i % Blocks;
                var gz = i / Blocks;
                var height = 6f + ((float)random.NextDouble() * 30f);
                var x = (gx - (Blocks / 2)) * Spacing;
                var z = gz * Spacing;
                var grey = (byte)random.Next(90, 200);
                buildings[i] = (new Vector3(x, height * 0.5f, z), new Vector3(9f, height, 9f), new Color(grey, (byte)(grey - 10), (byte)(grey - 25), (byte)255));
            }
            for (var i = 0; i < cars.Length; i++)
            {
                var street = random.Next(0, 20);
                cars[i] = ((float)random.NextDouble() * Blocks * Spacing, (street - 10) * Spacing + (Spacing * 0.5f) + (random.Next(2) == 0 ? -1.5f : 1.5f),
                    6f + ((float)random.NextDouble() * 8f), new Color((byte)random.Next(40, 255), (byte)random.Next(40, 255), (byte)random.Next(40, 255), (byte)255));
            }
        }

        public int DrawCalls => buildings.Length + (cars.Length * 2);

        public int Triangles => (DrawCalls * 12) + 2;

        public void Draw(float t)
        {
            Raylib.ClearBackground(new Color((byte)135, (byte)180, (byte)230, (byte)255));
            var z = (t * 12f) % (Blocks * Spacing * 0.6f);
            var camera = new Camera3D(new Vector3(Spacing * 0.5f, 3f, z), new Vector3(Spacing * 0.5f, 2.5f, z + 20f), Vector3.UnitY, 60f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(new Vector3(0f, 0f, Blocks * Spacing * 0.5f), new Vector2(Blocks * Spacing * 1.2f, Blocks * Spacing * 1.2f), new Color((byte)70, (byte)75, (byte)80, (byte)255));
            foreach (var (c, s, col) in buildings)
            {
                Raylib.DrawCube(c, s.X, s.Y, s.Z, col);
            }
            var length = Blocks * Spacing;
            foreach (var (offset, lane, speed, col) in cars)
            {
                var along = ((offset + (speed * t)) % length) - (length * 0.5f);
                // Cars run across the grid (along x) on the streets between the rows of blocks.
                var p = new Vector3(along, 0.75f, lane + (Spacing * 10f));
                Raylib.DrawCube(p, 4.2f, 1.1f, 1.9f, col);
                Raylib.DrawCube(p + new Vector3(-0.3f, 0.85f, 0f), 2.2f, 0.7f, 1.7f, col);
            }
            Raylib.EndMode3D();
        }
    }
}
