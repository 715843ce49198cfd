/*
 * Checks the sky dome component, which makes a second camera for the sky and turns it with the
 * game camera. Dome assembles the object under an inactive holder and then activates it, and that
 * activation does the set-up the tests read straight afterwards. Set-up can also refuse: without
 * sync or without cameras the component logs a message and disables itself, with different effects
 * on the spin. Tests that check those messages must start recording before they call Dome.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

public sealed class RealSkyTests
{
    private static Camera GameCamera(string name = "Main Camera")
    {
        var go = new GameObject(name);
        return go.AddComponent<Camera>();
    }

    /// <summary>A dome built inactive so its fields are set before it is created.</summary>
    private static RealSky Dome(float speed, bool sync, params Camera[] cameras)
    {
        var holder = new GameObject("Sky Holder");
        holder.SetActive(false);
        var dome = new GameObject("Sky Dome");
        dome.Transform.SetParent(holder.Transform);
        // The dome stands off the origin so the tests can tell a sky camera placed at the dome
        // from one left at zero.
        dome.Transform.Position = new Vector3(0f, 5f, 0f);
        dome.AddComponent<MeshFilter>();
        dome.AddComponent<MeshRenderer>().SharedMaterial = new Material("sky");
        var sky = dome.AddComponent<RealSky>();
        sky.skySpeed = speed;
        sky.syncSky = sync;
        sky.cameras = [.. cameras];
        sky.dayTime = new Texture2D(4, 4, "day");
        // Activation runs the set-up at once, so skyCamera and the log can be checked without
        // running a frame.
        holder.SetActive(true);
        return sky;
    }

    [Fact]
    public void The_sky_camera_draws_only_the_dome_layer_first_and_turns_with_the_game_camera()
    {
        var host = new HeadlessHost();
        var cam = GameCamera();
        var sky = Dome(0f, true, cam);
        Assert.Equal(Layers.Sky, sky.GameObject.Layer);
        var skyCam = sky.skyCamera!.GetComponent<Camera>()!;
        Assert.Equal("SkyboxCamera", sky.skyCamera.Name);
        Assert.Equal(-10f, skyCam.Depth);
        Assert.Equal(CameraClearFlags.SolidColor, skyCam.ClearFlags);
        Assert.Equal(1 << Layers.Sky, skyCam.CullingMask);
        Assert.Equal(new Vector3(0f, 5f, 0f), sky.skyCamera.Transform.Position);
        // The sky is drawn first, so the game camera may clear only depth. Clearing colour as well
        // would wipe the sky away.
        Assert.Equal(CameraClearFlags.Depth, cam.ClearFlags);

        // The game camera both moves and turns, but only the turn may carry over. The sky camera
        // has to stay at the dome.
        cam.Transform.Position = new Vector3(100f, 2f, 50f);
        cam.Transform.Rotation = Rotation3D.Euler(10f, 70f, 0f);
        host.Frame();
        Assert.True(Rotation3D.Angle(cam.Transform.Rotation, sky.skyCamera.Transform.Rotation) < 0.01f);
        Assert.Equal(new Vector3(0f, 5f, 0f), sky.skyCamera.Transform.Position);
        Assert.Same(sky.dayTime, sky.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void Without_sync_the_spin_is_refused_with_a_message_and_the_sky_camera_keeps_its_rotation()
    {
        var host = new HeadlessHost();
        using var rec = Log.Record();
        var cam = GameCamera();
        var sky = Dome(5f, false, cam);
        Assert.True(rec.Contains("The RealSky sky rotation has been disabled because you have syncSky disabled!"));
        Assert.False(sky.Enabled);
        cam.Transform.Rotation = Rotation3D.Euler(0f, 90f, 0f);
        // At 5 degrees a second a running spin would reach 10 degrees here, so the identity checks
        // below are not met by chance.
        host.AdvanceSeconds(2f);
        Assert.Equal(Quaternion.Identity, sky.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, sky.skyCamera!.Transform.Rotation);
    }

    [Fact]
    public void With_no_cameras_the_sky_disables_itself_but_keeps_spinning()
    {
        var host = new HeadlessHost();
        using var rec = Log.Record();
        var sky = Dome(5f, true);
        Assert.True(rec.Contains("No cameras are attached to RealSky! Disabling RealSky.."));
        Assert.False(sky.Enabled);
        Assert.Null(sky.skyCamera);
        // The component is already disabled, yet the dome still turns 5 × 2 = 10 degrees, so the
        // spin must not depend on its Enabled flag.
        host.AdvanceSeconds(2f);
        Assert.Equal(10f, sky.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void A_disabled_game_camera_is_not_followed()
    {
        var host = new HeadlessHost();
        var followed = GameCamera("Followed");
        var off = GameCamera("Off");
        // The camera to be ignored is listed last and turned to 120 degrees, so following the last
        // entry regardless of its state would show up as 120 instead of 30.
        var sky = Dome(0f, true, followed, off);
        followed.Transform.Rotation = Rotation3D.Euler(0f, 30f, 0f);
        off.Transform.Rotation = Rotation3D.Euler(0f, 120f, 0f);
        off.Enabled = false;
        host.Frame();
        Assert.Equal(30f, sky.skyCamera!.Transform.EulerAngles.Y, 1);
    }
}
