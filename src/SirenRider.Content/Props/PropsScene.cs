/*
 * Registers a build callback with the scene manager, which then builds the scene on demand through
 * one fixed list of object creations. The callback only checks its scene argument for null; the
 * objects come from plain GameObject constructors. Ground, road, camera and sun come first, then
 * the props, placed by the shared builder methods under one parent object. Positions are literal
 * world coordinates, so moving the ground or the camera means checking the others by hand.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Props;

/// <summary>
/// A try-out scene that lays every kind of prop out on a ground plane: the aeroplane, billboards,
/// pickups, spinning stars, barrel columns, box pallets and cone stacks, and a mine-field stretch.
/// </summary>
public static class PropsScene
{
    public const int BuildIndex = 103;
    public const string Name = "props";

    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildLayout();
    }

    private static void BuildLayout()
    {
        var ground = new GameObject("Ground");
        // Half the 0.1 thickness below zero, so a box centred on its origin has its top face at y
        // = 0, the height the props are placed at.
        ground.Transform.Position = new Vector3(0f, -0.05f, 40f);
        ground.AddComponent<MeshFilter>().Mesh = PropMeshes.Box(new Vector3(200f, 0.1f, 240f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground") { Color = new Color(0.36f, 0.4f, 0.35f) };
        ground.Layer = Layers.Road;

        var road = new GameObject("Road");
        // Half of 0.01 above zero: the slab's top lies at 0.01, clear of the ground's top at 0, so
        // the two surfaces don't flicker through each other.
        road.Transform.Position = new Vector3(0f, 0.005f, 40f);
        road.AddComponent<MeshFilter>().Mesh = PropMeshes.Box(new Vector3(10f, 0.01f, 240f));
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt") { Color = new Color(0.2f, 0.2f, 0.22f) };

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(-26f, 16f, -24f);
        camera.Transform.LookAt(new Vector3(2f, 1f, 18f));
        camera.AddComponent<Camera>().FarClipPlane = 600f;

        var sun = new GameObject("Sun");
        sun.Transform.Forward = RenderSettings.SunDirection;
        sun.AddComponent<Light>().Kind = LightKind.Directional;

        var props = new GameObject("Props").Transform;
        PropBuilders.Billboard(props, new Vector3(0f, 0f, 4f), 0f, 9f);
        PropBuilders.PickupGroup(props, new Vector3(0f, 0f, 14f), 0f);
        PropBuilders.Aeroplane(props, new Vector3(18f, 0f, 34f), -20f);

        // Made before the stacks because its transform is their parent; the other props hang
        // directly under Props.
        var physicsProps = PropBuilders.PhysicsProps(props);
        PropBuilders.PropStack(physicsProps.Transform, new Vector3(-2f, 0f, 26f), 0f, PropStackKind.Barrels, 1, 2, 3, 2, 1);
        PropBuilders.PropStack(physicsProps.Transform, new Vector3(2.5f, 0f, 30f), 0f, PropStackKind.Boxes, 2, 3, 2);
        PropBuilders.PropStack(physicsProps.Transform, new Vector3(0f, 0f, 21f), 0f, PropStackKind.Cones, 2, 3, 5, 3, 2);

        PropBuilders.Spinner(props, new Vector3(-8f, 0f, 10f), 0f, new Vector3(0f, 1f, 0f), 2f);
        PropBuilders.Spinner(props, new Vector3(8f, 0f, 10f), 0f, new Vector3(0f, 0f, 1f), 1.5f);
        PropBuilders.MineFieldStretch(props, new Vector3(-14f, 0f, 30f), 0f, 60f, 14f, 30, 4f);
    }
}
