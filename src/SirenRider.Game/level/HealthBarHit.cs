using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Makes every damaging hit on the thief car readable on its health bar: the bar flashes and shakes
/// and the health lost pops up above it. Runs on real time so a winning hit still shows while frozen.
/// </summary>
public sealed class HealthBarHit : Behaviour
{
    public const float Duration = 0.7f;

    public Image? flash;
    public Label? damageLabel;
    public RectTransform? shakeTarget;
    public float shakeAmount = 9f;

    /// <summary>Where the damage number starts (its anchored y) and how far it drifts while it fades.</summary>
    public float damageStartY = 34f;

    public float damageDrift = 26f;

    private float left;
    private Vector2 restPosition;
    private bool hasRest;

    /// <summary>Hits shown since the level started.</summary>
    public int HitsShown { get; private set; }

    /// <summary>Shows a hit that took <paramref name="fractionLost"/> of the full health.</summary>
    public void Show(float fractionLost)
    {
        HitsShown++;
        if (shakeTarget is not null && !hasRest)
        {
            restPosition = shakeTarget.AnchoredPosition;
            hasRest = true;
        }
        left = Duration;
        if (damageLabel is not null)
        {
            damageLabel.Text = "-" + (int)MathF.Round(fractionLost * World.CarAIChief.carHealth);
            damageLabel.GameObject.SetActive(true);
        }
        flash?.GameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (left <= 0f)
        {
            return;
        }
        left = MathF.Max(0f, left - Time.UnscaledDeltaTime);
        Apply();
    }

    private void Apply()
    {
        var t = left / Duration;
        if (flash is not null)
        {
            flash.Color = flash.Color.WithAlpha(0.85f * t);
            if (left <= 0f)
            {
                flash.GameObject.SetActive(false);
            }
        }
        if (damageLabel is not null)
        {
            damageLabel.Color = damageLabel.Color.WithAlpha(MathF.Min(1f, t * 2f));
            var rt = damageLabel.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, damageStartY + (damageDrift * (1f - t)));
            }
            if (left <= 0f)
            {
                damageLabel.GameObject.SetActive(false);
            }
        }
        if (shakeTarget is not null && hasRest)
        {
            // A decaying side-to-side shake: about 9 swings over the flash.
            var offset = MathF.Sin(t * 28f) * shakeAmount * t;
            shakeTarget.AnchoredPosition = restPosition + new Vector2(offset, 0f);
        }
    }
}
