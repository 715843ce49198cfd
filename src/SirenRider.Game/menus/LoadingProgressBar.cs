using SirenRider.Engine;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The bar of a loading panel: follows the progress of the scene load under way and creeps on in
/// real time while a long load keeps the frame busy, so the bar never looks stuck.
/// </summary>
public sealed class LoadingProgressBar : Behaviour
{
    /// <summary>The filled image (horizontal fill).</summary>
    public Image? fill;

    /// <summary>Real seconds for the creeping part to reach <see cref="CreepLimit"/>.</summary>
    public float creepSeconds = 1.5f;

    private const float CreepLimit = 0.9f;
    private float shown;

    protected override void OnEnable()
    {
        shown = 0f;
        Apply();
    }

    protected override void Update()
    {
        var op = GoTo.CurrentLoad;
        var target = op is null ? 0f : op.IsDone ? 1f : op.Progress;
        var creep = shown + (Time.UnscaledDeltaTime / MathF.Max(0.01f, creepSeconds) * CreepLimit);
        shown = MathF.Max(MathF.Max(shown, target), MathF.Min(creep, CreepLimit));
        Apply();
    }

    private void Apply()
    {
        if (fill is not null)
        {
            fill.FillAmount = shown;
        }
    }
}
