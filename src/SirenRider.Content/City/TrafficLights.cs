using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.City;

/// <summary>
/// A traffic light for every lit way into a crossing, on a pole at the kerb across the crossing on the right, where
/// the traffic it stops sees it ahead: a dark housing with red over amber over green. Every lamp of the city is one
/// mesh, lit through its vertex colours, with the lamps of lights that always show the same side by side in it.
/// </summary>
internal static class TrafficLights
{
    private static readonly Color Metal = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Housing = new(0.08f, 0.08f, 0.09f);

    public static void Build(Transform parent, MapTrafficData network, TrafficLaneManager traffic, Material plain)
    {
        var root = new GameObject("Traffic Lights");
        root.Transform.SetParent(parent);
        var poles = new MeshBuilder();
        var colliders = new GameObject("Traffic Light Poles");
        colliders.Transform.SetParent(root.Transform);
        // Lamps by the signal timing they show (a signal standing for all with its offset) and group: where each light's lamps sit.
        var lamps = new Dictionary<(float Offset, int Group), (TrafficLightHeads Heads, List<(Vector3 Centre, Vector3 Facing)> Lights)>();
        foreach (var road in network.RoadData)
        {
            if (road.IntersectionID >= 0)
            {
                continue;
            }
            foreach (var lane in road.Lanes)
            {
                // One light per way in: at the kerb beside its outer lane.
                if (lane.SignalID < 0 || lane.Bezier is not { } curve || lane.JointLanes.Count == 0 || !IsOuter(road, lane))
                {
                    continue;
                }
                var signal = network.Signals[lane.SignalID];
                var key = (signal.Offset, lane.SignalGroup);
                if (!lamps.TryGetValue(key, out var set))
                {
                    set = (new TrafficLightHeads { Signal = lane.SignalID, Group = lane.SignalGroup }, []);
                    lamps[key] = set;
                }
                var end = curve.GetPoint(3);
                var d = Vector3.Normalize(end - curve.GetPoint(0));
                var right = CityLayout.RightOf(d);
                var foot = end + (d * ((2f * CityLayout.HalfRoad) + 2.5f)) + (right * ((CityLayout.LaneWidth * 0.5f) + 1.4f));
                foot.Y = CityLayout.CurbHeight;
                set.Lights.Add(AddLight(poles, foot, -d));
                TrafficPhysics.AddBox(colliders, foot + new Vector3(0f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f));
            }
        }
        Attach(root.Transform, "Traffic Light Poles Mesh", poles, plain).IsStatic = true;
        var display = root.AddComponent<TrafficLightLamps>();
        display.traffic = traffic;
        var glass = new MeshBuilder();
        foreach (var (heads, lights) in lamps.Values)
        {
            heads.Red = AddLamps(glass, lights, 0);
            heads.Amber = AddLamps(glass, lights, 1);
            heads.Green = AddLamps(glass, lights, 2);
            display.heads.Add(heads);
        }
        if (!glass.IsEmpty)
        {
            var renderer = Attach(root.Transform, "Signal Lamps", glass, new Material("signal lamps") { Shading = ShadingMode.Unlit });
            display.mesh = renderer.GetComponent<MeshFilter>()!.Mesh;
        }
    }

    /// <summary>The lamp <paramref name="row"/> (0 red, 1 amber, 2 green) of every light listed, one after another: the vertices they take.</summary>
    private static (int Start, int Count) AddLamps(MeshBuilder glass, List<(Vector3 Centre, Vector3 Facing)> lights, int row)
    {
        var start = glass.VertexCount;
        foreach (var (centre, facing) in lights)
        {
            // A lamp is a square of glass just proud of the housing's face.
            var side = CityLayout.RightOf(facing);
            var c = centre + new Vector3(0f, 0.44f - (row * 0.44f), 0f) + (facing * 0.19f);
            var w = side * 0.17f;
            var h = new Vector3(0f, 0.17f, 0f);
            glass.AddQuad(c + w - h, c - w - h, c - w + h, c + w + h, facing, Color.White);
        }
        return (start, glass.VertexCount - start);
    }

    /// <summary>The lane of its road farthest to the right of its heading.</summary>
    private static bool IsOuter(Road road, Lane lane)
    {
        var curve = lane.Bezier!;
        var d = curve.GetPoint(3) - curve.GetPoint(0);
        var right = CityLayout.RightOf(Vector3.Normalize(d));
        var mine = Vector3.Dot(curve.GetPoint(0), right);
        foreach (var other in road.Lanes)
        {
            if (other != lane && other.Bezier is { } o && Vector3.Dot(o.GetPoint(3) - o.GetPoint(0), d) > 0f &&
                Vector3.Dot(o.GetPoint(0), right) > mine + 0.5f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A pole with its housing facing <paramref name="facing"/>: the centre of its face and the way it faces, for its lamps.</summary>
    private static (Vector3 Centre, Vector3 Facing) AddLight(MeshBuilder poles, Vector3 foot, Vector3 facing)
    {
        var side = CityLayout.RightOf(facing);
        var post = new Vector3(0.09f, 0f, 0.09f);
        poles.AddBox(foot - post, foot + post + new Vector3(0f, 3.4f, 0f), Metal);
        var centre = foot + new Vector3(0f, 3.4f, 0f);
        var half = (side * 0.28f) + (facing * 0.18f);
        poles.AddBox(Vector3.Min(centre - half, centre + half) - new Vector3(0f, 0.7f, 0f),
            Vector3.Max(centre - half, centre + half) + new Vector3(0f, 0.7f, 0f), Housing);
        return (centre, facing);
    }

    /// <summary>The lamps stay one whole mesh: a single draw for every lamp in the city.</summary>
    private static MeshRenderer Attach(Transform parent, string name, MeshBuilder mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.AddComponent<MeshFilter>().Mesh = mesh.ToMesh(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
