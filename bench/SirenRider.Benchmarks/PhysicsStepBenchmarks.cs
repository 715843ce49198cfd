/*
 * Measures the cost of a single physics step on a fixed scene. Setup builds the road, crates,
 * traffic and vehicles once, then runs 200 steps through the same StepOnce that the benchmark
 * times. The lists filled there are what StepOnce walks to move the traffic and wake the crates,
 * so an object left out of them gets neither.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Benchmarks;

/// <summary>
/// One fixed physics step of a busy street: 50 awake dynamic boxes, 300 kinematic boxes whose
/// transforms are moved every step (the lane traffic), and 30 wheel colliders (seven cars and a
/// bike) circling on a static road mesh of 3,200 triangles.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    private readonly List<Rigidbody> dynamicBodies = [];
    private readonly List<Transform> traffic = [];
    /// <summary>
    /// Runs on from Setup through the measured calls, so the traffic's sway continues without a
    /// jump.
    /// </summary>
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        // The instance is dropped: only what its constructor sets up counts, and it runs before
        // any object is created.
        _ = new HeadlessHost();
        BuildRoad(40, 20f);
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("Crate " + i);
            // Ten columns 3 apart, five crates high: crate 23 is in column 3, layer 2, at x -51, y
            // 2.52.
            go.Transform.Position = new Vector3(-60f + ((i % 10) * 3f), 0.5f + ((i / 10) * 1.01f), -60f);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            dynamicBodies.Add(rb);
        }
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("Traffic " + i);
            go.Transform.Position = new Vector3(-300f + ((i % 30) * 20f), 1f, 100f + ((i / 30) * 20f));
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            traffic.Add(go.Transform);
        }
        for (var c = 0; c < 7; c++)
        {
            AddVehicle(new Vector3(-200f + (c * 40f), 0.9f, -150f), [(-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f)], 1200f);
        }
        AddVehicle(new Vector3(150f, 0.8f, -150f), [(0f, 0.8f), (0f, -0.8f)], 250f);
        // Settle everything before measuring.
        for (var i = 0; i < 200; i++)
        {
            StepOnce();
        }
    }

    [Benchmark]
    public void FixedStep() => StepOnce();

    private void StepOnce()
    {
        step++;
        // The sine makes the shifts cancel out over about 126 steps, so the boxes sway within
        // roughly 8 units and never drift off.
        var dx = MathF.Sin(step * 0.05f) * 0.2f;
        for (var i = 0; i < traffic.Count; i++)
        {
            var t = traffic[i];
            t.Position = new Vector3(t.Position.X + dx, 1f, t.Position.Z);
        }
        for (var i = 0; i < dynamicBodies.Count; i++)
        {
            // A body at rest could fall asleep and drop out of the work being timed.
            dynamicBodies[i].WakeUp();
        }
        PhysicsSystem.Instance.FixedStep(Time.FixedStep);
    }

    private static void BuildRoad(int cells, float cellSize)
    {
        // A row of 40 cells needs 41 vertices, as neighbours share their edges.
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        var half = cells * cellSize * 0.5f;
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                vertices[(z * n) + x] = new Vector3((x * cellSize) - half, 0f, (z * cellSize) - half);
            }
        }
        var triangles = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * n) + x;
                // Both triangles wind so that their normals point up. With n = 41 the first cell
                // gives 0, 42, 1 and 0, 41, 42.
                triangles[k++] = i;
                triangles[k++] = i + n + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i;
                triangles[k++] = i + n;
                triangles[k++] = i + n + 1;
            }
        }
        var road = new GameObject("Road") { Layer = Layers.Road };
        road.AddComponent<MeshCollider>().SetMesh(vertices, triangles);
    }

    private static void AddVehicle(Vector3 position, (float X, float Z)[] wheelSpots, float mass)
    {
        var go = new GameObject("Car " + position.X);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        // Two wheel spots mean the bike, which gets a narrow box.
        box.Size = new Vector3(wheelSpots.Length == 2 ? 0.4f : 1.8f, 0.5f, 4f);
        box.Center = new Vector3(0f, 0.25f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        if (wheelSpots.Length == 2)
        {
            // On two wheels in line nothing else stops it from tipping over sideways.
            rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
            rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        }
        foreach (var (x, z) in wheelSpots)
        {
            var w = new GameObject("Wheel") { Layer = Layers.TransparentFX };
            w.Transform.SetParent(go.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vector3(x, -0.1f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            // Rear wheels (negative z) drive and front wheels steer, so the vehicle keeps
            // circling.
            wc.MotorTorque = z < 0 ? 150f : 0f;
            wc.SteerAngle = z > 0 ? 15f : 0f;
        }
    }
}
