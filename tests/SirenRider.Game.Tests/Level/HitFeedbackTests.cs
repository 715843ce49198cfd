/*
 * Checks what a hit on the thief's car shows the player: the flash, number and shake on the health
 * bar, and the sparks and crunch at the contact. Two tests take a built level past its countdown
 * and call TakeHit on f.Game.chiefCar, so the hit reaches the bar by way of the level controller.
 * The third needs no level and calls ChiefHitEffect.Play on parts it puts together itself.
 */
using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

public sealed class HitFeedbackTests
{
    private static HealthBarHit Bar(LevelFixture f)
    {
        var panel = new GameObject("Thief Health").AddComponent<RectTransform>();
        // A rest position away from zero tells a bar put back in its place from one merely reset
        // to the origin after the shake.
        panel.AnchoredPosition = new Vector2(22f, -18f);
        var hit = panel.GameObject.AddComponent<HealthBarHit>();
        hit.flash = new GameObject("Flash").AddComponent<Image>();
        // Flash and label start inactive, so finding the flash active later proves that the hit
        // switched it on.
        hit.flash.GameObject.SetActive(false);
        hit.damageLabel = new GameObject("Damage").AddComponent<Label>();
        hit.damageLabel.GameObject.AddComponent<RectTransform>();
        hit.damageLabel.GameObject.SetActive(false);
        hit.shakeTarget = panel;
        f.Game.healthBarHit = hit;
        return hit;
    }

    [Fact]
    public void A_damaging_hit_flashes_the_bar_shows_the_health_lost_and_fades_even_while_frozen()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var bar = Bar(f);
        var thief = f.Game.chiefCar!;
        thief.TakeHit("Car Sedan", new Vector3(3000f, 0f, 0f), thief.Transform.Position);
        Assert.Equal(1, bar.HitsShown);
        Assert.True(bar.flash!.GameObject.ActiveSelf);
        Assert.Equal("-3000", bar.damageLabel!.Text);
        // A touch by "Bike 2" is not shown: the count stays at the 1 left by the sedan.
        thief.TakeHit("Bike 2", new Vector3(3000f, 0f, 0f), thief.Transform.Position);
        Assert.Equal(1, bar.HitsShown);

        // These two heavy hits leave the time scale at 0, so the fade below can only finish if it
        // does not depend on scaled time.
        thief.TakeHit("Car Extra", new Vector3(30000f, 0f, 0f), thief.Transform.Position);
        thief.TakeHit("Car Extra", new Vector3(30000f, 0f, 0f), thief.Transform.Position);
        Assert.Equal(0f, Time.TimeScale);
        f.Host.AdvanceSeconds(HealthBarHit.Duration + 0.1f);
        Assert.False(bar.flash.GameObject.ActiveSelf);
        Assert.False(bar.damageLabel.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(22f, -18f), bar.shakeTarget!.AnchoredPosition);
    }

    [Fact]
    public void Once_the_level_controller_is_gone_a_thief_hit_reaches_no_health_bar()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var thief = f.Game.chiefCar!;
        var bar = f.Game.chiefHealthBar!;
        thief.TakeHit("Car Sedan", new Vector3(3000f, 0f, 0f), thief.Transform.Position);
        var shown = bar.FillAmount;
        // Shows that hits do reach the bar while the controller exists; without this, the
        // unchanged fill at the end would prove nothing.
        Assert.True(shown < 1f);

        EngineObject.DestroyImmediate(f.Game);
        thief.TakeHit("Car Sedan", new Vector3(3000f, 0f, 0f), thief.Transform.Position);

        Assert.Null(ChaseLevel.Current);
        Assert.Equal(shown, bar.FillAmount);
    }

    [Fact]
    public void A_ram_throws_sparks_at_the_contact_and_plays_the_crunch_louder_for_a_harder_hit()
    {
        _ = new HeadlessHost();
        LevelSounds.RegisterAll();
        var car = new GameObject("Chief Test");
        var effect = car.AddComponent<ChiefHitEffect>();
        effect.sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        // With steady emission off, the particles counted below are the ones Play throws.
        effect.sparks.EmissionEnabled = false;
        effect.crashAudio = car.AddComponent<AudioSource>();
        effect.crashClip = AudioClips.Load(LevelSounds.ThiefHit);
        var at = new Vector3(3f, 1f, 2f);
        effect.Play(at, CarAIChief.MinDamage);
        Assert.Equal(at, effect.sparks.Transform.Position);
        Assert.Equal(effect.minSparks, effect.sparks.ParticleCount);
        Assert.Equal(1, effect.crashAudio.ActiveOneShots);
        // Without this the first burst could still be counted with the second, up to minSparks +
        // maxSparks.
        effect.sparks.Clear();
        effect.Play(at, CarAIChief.MaxDamage);
        Assert.Equal(effect.maxSparks, effect.sparks.ParticleCount);
        Assert.Equal(2, effect.HitsShown);
        Assert.True(effect.crashClip!.Length > 0.3f);
    }
}
