using System.Collections;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>
/// The sky dome, on a layer of its own and drawn first by its own camera; that camera turns with the
/// game cameras so the sky turns with the view but never moves with the player.
/// </summary>
public sealed class RealSky : Behaviour
{
    public Texture2D? dayTime;

    /// <summary>Spin in degrees a second; 0 or less does not spin.</summary>
    public float skySpeed;

    public bool syncSky = true;
    public List<Camera> cameras = [];
    public int skyBoxLayer = Layers.Sky;
    public GameObject? skyCamera;

    protected override void Awake()
    {
        if (skySpeed > 0f)
        {
            if (syncSky)
            {
                StartRoutine(Spin());
            }
            else
            {
                Log.Info("The RealSky sky rotation has been disabled because you have syncSky disabled!");
            }
        }
        if (cameras is null || cameras.Count == 0)
        {
            Log.Info("No cameras are attached to RealSky! Disabling RealSky..");
            Enabled = false;
            return;
        }
        GameObject.Layer = skyBoxLayer;
        skyCamera = new GameObject("SkyboxCamera");
        skyCamera.Transform.Position = Transform.Position;
        var camera = skyCamera.AddComponent<Camera>();
        camera.Depth = -10f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.CullingMask = 1 << skyBoxLayer;
        foreach (var c in cameras)
        {
            if (EngineObject.Exists(c))
            {
                c.ClearFlags = CameraClearFlags.Depth;
            }
        }
        if (!syncSky)
        {
            Enabled = false;
        }
    }

    protected override void Start()
    {
        // The dome's material has a single sky texture slot.
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material is { } material)
        {
            material.MainTexture = dayTime;
        }
    }

    // Cameras follow their targets in their late update; taking the rotation here keeps the sky in step.
    protected override void LateUpdate()
    {
        if (!EngineObject.Exists(skyCamera))
        {
            return;
        }
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c is not null && c.IsActiveAndEnabled)
            {
                skyCamera!.Transform.Rotation = c.Transform.Rotation;
            }
        }
    }

    private IEnumerator Spin()
    {
        while (true)
        {
            Transform.Rotate(Vector3.UnitY, Time.DeltaTime * skySpeed, Space.World);
            yield return null;
        }
    }
}
