/*
 * Checks how long a billboard stays hidden after being ridden through, by calling Entered directly
 * and stepping a headless host. Billboard builds the object under test and RunUntil moves the
 * clock to just before or just after the expected return. The tests share the static Time state,
 * so each creates its HeadlessHost before it builds or steps anything.
 */
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

public class BillboardTests
{
    private const float Step = Time.FixedStep;

    private static (BillboardTrigger Billboard, MeshRenderer Panel) Billboard()
    {
        var go = new GameObject("Billboard");
        go.AddComponent<MeshFilter>();
        var panel = go.AddComponent<MeshRenderer>();
        return (go.AddComponent<BillboardTrigger>(), panel);
    }

    /// <summary>Runs one-step frames until scaled game time reaches <paramref name="seconds"/>.</summary>
    private static void RunUntil(HeadlessHost host, float seconds)
    {
        // Stopping half a step early keeps rounding in the summed steps from adding an extra
        // frame. A target already reached runs no frame.
        while (Time.ScaledTime < seconds - (Step / 2f))
        {
            host.Frame(Step);
        }
    }

    [Fact]
    public void A_billboard_ridden_through_at_ten_seconds_shows_again_on_the_first_step_after_eighteen()
    {
        var host = new HeadlessHost();
        var (billboard, panel) = Billboard();
        RunUntil(host, 10f);

        billboard.Entered();
        Assert.False(panel.Enabled);
        Assert.Equal(18f, billboard.returnTime, 3);

        // These two times bracket the return at 10 + 8 = 18 seconds, and -1 afterwards marks the
        // timer as idle.
        RunUntil(host, 17.98f);
        Assert.False(panel.Enabled);
        RunUntil(host, 18.04f);
        Assert.True(panel.Enabled);
        Assert.Equal(-1f, billboard.returnTime);
    }

    [Fact]
    public void A_second_pass_while_hidden_pushes_the_return_to_eight_seconds_after_it()
    {
        var host = new HeadlessHost();
        var (billboard, panel) = Billboard();
        RunUntil(host, 10f);
        billboard.Entered();
        RunUntil(host, 15f);

        billboard.Entered();

        // The first pass alone would have shown the panel at 18; still hidden at 22.98 proves the
        // second pass moved the return to 15 + 8 = 23.
        RunUntil(host, 22.98f);
        Assert.False(panel.Enabled);
        RunUntil(host, 23.04f);
        Assert.True(panel.Enabled);
    }

    [Fact]
    public void A_billboard_stays_hidden_while_time_is_frozen()
    {
        var host = new HeadlessHost();
        var (billboard, panel) = Billboard();
        host.Frame(Step);
        billboard.Entered();

        Time.TimeScale = 0f;
        // Twenty frozen seconds far exceed the eight-second wait, so a timer that ignored
        // TimeScale would show the panel here.
        host.AdvanceSeconds(20f);
        Assert.False(panel.Enabled);

        Time.TimeScale = 1f;
        host.AdvanceSeconds(8.1f);
        Assert.True(panel.Enabled);
    }

    [Fact]
    public void A_billboard_without_a_renderer_keeps_its_timer_and_logs_nothing()
    {
        var host = new HeadlessHost();
        using var rec = Log.Record();
        var billboard = new GameObject("Bare Sign").AddComponent<BillboardTrigger>();
        host.Frame(Step);

        billboard.Entered();
        host.AdvanceSeconds(8.1f, Step);

        Assert.Equal(-1f, billboard.returnTime);
        Assert.Empty(rec.Lines);
    }
}
