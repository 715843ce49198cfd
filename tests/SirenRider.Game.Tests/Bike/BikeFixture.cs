using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

/// <summary>
/// A bike without a body or wheels: its frame update runs on whatever speed and revolutions a
/// test sets, so the gearbox, lean and input rules can be checked on their own.
/// </summary>
internal sealed class BikeFixture
{
    public readonly HeadlessHost Host;
    public readonly BikeControl Bike;
    public readonly InputManager Input;
    public readonly AudioSource GearSound;

    public BikeFixture(bool automatic = true, bool withInput = true)
    {
        Host = new HeadlessHost();
        Input = withInput ? new GameObject("Input").AddComponent<InputManager>() : null!;
        var go = new GameObject("Bike 1");
        go.SetActive(false);
        Bike = go.AddComponent<BikeControl>();
        Bike.BikeSettings.AutomaticGear = automatic;
        GearSound = go.AddComponent<AudioSource>();
        GearSound.Clip = Clip("gear_change");
        Bike.BikeSounds.SwitchGear = GearSound;
        go.SetActive(true);
    }

    public static AudioClip Clip(string name) => new(name, new float[4410], 1, 44100);

    /// <summary>Runs frames with the bike held at a speed and engine speed (nothing measures them here).</summary>
    public void Hold(float speed, float rpm, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / HeadlessHost.DefaultFrameTime);
        for (var i = 0; i < frames; i++)
        {
            Bike.Speed = speed;
            Bike.MotorRPM = rpm;
            Host.Frame();
        }
    }
}
