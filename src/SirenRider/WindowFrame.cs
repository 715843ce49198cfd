using System.Diagnostics;
using Raylib_cs;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Services;
using SirenRider.Rendering;
using EngineInput = SirenRider.Engine.Input.Input;

namespace SirenRider;

/// <summary>
/// A windowed frame's drawing (world, interface, the F3 overlay, a pending screenshot), the host's own
/// keys, and the timings of both the simulation and the drawing.
/// </summary>
internal sealed class WindowFrame(SceneRenderer scene, UiRenderer ui, ScaledView scaled)
{
    private bool overlay;
    private long drawTicks;

    public FrameTimes Times { get; } = new();

    /// <summary>Where the next drawn frame is saved as a picture, if anywhere.</summary>
    public string? PendingShot { get; set; }

    public void Draw()
    {
        var drawStart = Stopwatch.GetTimestamp();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        try
        {
            var t0 = Stopwatch.GetTimestamp();
            var cpu0 = ThreadClock.Now();
            scaled.Draw(scene, w, h);
            var cpu1 = ThreadClock.Now();
            var t1 = Stopwatch.GetTimestamp();
            ui.Draw(w, h);
            Times.AddParts(Stopwatch.GetElapsedTime(t0, t1), cpu1 - cpu0, Stopwatch.GetElapsedTime(t1));
            if (overlay)
            {
                ui.DrawOverlay(Times.Describe(scene.DrawCalls, scene.DrawnObjects, scene.Triangles));
            }
            if (PendingShot is not null)
            {
                // Everything queued must be on the frame buffer before it is read back.
                Rlgl.DrawRenderBatchActive();
                GameHost.Capture(PendingShot);
                PendingShot = null;
            }
        }
        finally
        {
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            Times.AddPresent(Stopwatch.GetElapsedTime(t2, end));
            drawTicks += end - drawStart;
        }
    }

    /// <summary>F3 the overlay, F12 a screenshot, F11 fullscreen, F10 the display's rate (the last two remembered).</summary>
    public void PollKeys()
    {
        if (EngineInput.GetKeyDown(KeyCode.F3))
        {
            overlay = !overlay;
        }
        if (EngineInput.GetKeyDown(KeyCode.F12))
        {
            PendingShot = GameHost.ScreenshotPath();
        }
        if (EngineInput.GetKeyDown(KeyCode.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            Preferences.SetInt(GameHost.PrefFullscreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0);
        }
        if (EngineInput.GetKeyDown(KeyCode.F10))
        {
            var on = !Raylib.IsWindowState(ConfigFlags.VSyncHint);
            if (on)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            Preferences.SetInt(GameHost.PrefVSync, on ? 1 : 0);
        }
    }

    /// <summary>One engine frame; the engine's frame, less the drawing inside it, is the simulation's share.</summary>
    public void RunTimed(float dt)
    {
        drawTicks = 0;
        var start = Stopwatch.GetTimestamp();
        EngineLoop.RunFrame(dt);
        Times.AddSimulation(TimeSpan.FromSeconds((Stopwatch.GetTimestamp() - start - drawTicks) / (double)Stopwatch.Frequency));
    }
}
