/*
 * Builds the run's summary as one JSON object in memory and returns it as a string. The shorter
 * Format looks up the current traffic manager and passes it to the longer one, which writes the
 * properties in a fixed order. Level and traffic values that are missing are written as null, so
 * their keys are there for a reader in any scene.
 */
using System.Text;
using System.Text.Json;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.World;

namespace SirenRider;

/// <summary>
/// The one JSON line <c>--report</c> prints at exit: the run, the level's state from the game, and the lane traffic
/// of any scene that has it (how many cars, how many standing still at the end).
/// </summary>
internal static class RunReport
{
    /// <summary>
    /// Passes the traffic manager on only if EngineObject.Exists accepts it; otherwise both car
    /// counts become null.
    /// </summary>
    public static string Format(string scene, int frames, double simulatedSeconds, double wallSeconds, IGameReport? game, double? medianFps = null) =>
        Format(scene, frames, simulatedSeconds, wallSeconds, game,
            EngineObject.Exists(TrafficLaneManager.Instance) ? TrafficLaneManager.Instance : null, medianFps);

    public static string Format(string scene, int frames, double simulatedSeconds, double wallSeconds, IGameReport? game,
        TrafficLaneManager? traffic, double? medianFps = null)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back, so this block must end, which flushes it, before the
        // buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("scene", scene);
            Write(w, "level", game?.Level);
            w.WriteNumber("frames", frames);
            w.WriteNumber("simulatedSeconds", Math.Round(simulatedSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            // Without wall time the average is 0, since JSON has no number for the infinity or NaN
            // of the division. 600 frames in 9.5 seconds give 63.2.
            w.WriteNumber("averageFps", wallSeconds > 0 ? Math.Round(frames / wallSeconds, 1) : 0);
            // Unlike the values around it, a missing median leaves its key out.
            if (medianFps is { } m)
            {
                w.WriteNumber("medianFps", Math.Round(m, 1));
            }
            Write(w, "trafficCars", traffic?.TotalAIVehicles);
            Write(w, "stoppedCars", traffic?.StoppedCars());
            Write(w, "thiefHealth", game?.ThiefHealth);
            Write(w, "timeLeft", game?.TimeLeft);
            if (game?.LevelState is { } state)
            {
                w.WriteString("levelState", state);
            }
            else
            {
                w.WriteNull("levelState");
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter w, string name, int? v)
    {
        if (v is { } x)
        {
            w.WriteNumber(name, x);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>
    /// NaN and infinity become null too, because the writer throws on them.
    /// </summary>
    private static void Write(Utf8JsonWriter w, string name, float? v)
    {
        if (v is { } x && float.IsFinite(x))
        {
            w.WriteNumber(name, Math.Round(x, 3));
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
