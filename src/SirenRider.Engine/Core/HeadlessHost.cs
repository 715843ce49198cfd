namespace SirenRider.Engine;

/// <summary>
/// Runs frames without a window, with frame times the caller chooses: the loop tests,
/// benchmarks and headless runs use.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Starts from a fresh engine unless told to keep what is there.</summary>
    public HeadlessHost(bool resetEngine = true)
    {
        if (resetEngine)
        {
            EngineLoop.ResetAll();
        }
    }

    public int Frames { get; private set; }

    public void Frame(float deltaTime = DefaultFrameTime)
    {
        EngineLoop.RunFrame(deltaTime);
        Frames++;
    }

    public void AdvanceFrames(int count, float deltaTime = DefaultFrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(deltaTime);
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceSeconds(float seconds, float deltaTime = DefaultFrameTime)
    {
        var frames = (int)Math.Ceiling((seconds / deltaTime) - 1e-4);
        AdvanceFrames(frames, deltaTime);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool AdvanceUntil(Func<bool> condition, int maxFrames, float deltaTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame(deltaTime);
        }
        return condition();
    }
}
