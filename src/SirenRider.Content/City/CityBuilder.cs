/*
 * Turns a seed into a complete playable city of meshes, colliders and set-up objects. Build runs
 * the stages in a fixed order, and one random generator passes through several of them, so the
 * order of stages and of draws decides what a seed looks like. Each stage gathers geometry in mesh
 * builders, one per material, and turns them into scene objects at its end, while collision boxes
 * are added separately. Vehicles, thief loops and start points come last, since they depend on one
 * another, and everything a scene needs is handed back in CityParts. AddSky is a later, separate
 * step that needs that result and the cameras.
 */
using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.City;

/// <summary>What the city builder made, for the scene that holds it.</summary>
public sealed class CityParts
{
    public required int Seed { get; init; }
    public required GameObject Root { get; init; }
    public required TrafficLaneManager Traffic { get; init; }
    public required MapTrafficData Network { get; init; }
    public required Transform Positions { get; init; }
    public required Transform PathsThief { get; init; }
    public required Transform CarsChief { get; init; }
    public required IReadOnlyList<GameObject> CarTemplates { get; init; }
    public required IReadOnlyList<ThiefLoop> ThiefLoops { get; init; }
    public required GameObject Water { get; init; }
    public required IReadOnlyList<GameObject> OutOfZones { get; init; }
    public required IReadOnlyList<GameObject> Ramps { get; init; }
    public required CityPropSet Props { get; init; }
    /// <summary>
    /// Null until AddSky fills it in, which is why it has a setter while the other members are
    /// fixed when the object is created.
    /// </summary>
    public RealSky? Sky { get; set; }
}

/// <summary>
/// Builds the level's city from a seed: a street grid with its lane network, blocks of buildings of
/// varied heights and facades, sidewalks, street lamps, trees, a park, a waterfront, the out-of-bounds
/// volumes, ramps, the level props (<see cref="CityProps"/>), the traffic's car models, start points, the thief's escape loops and cars.
/// The same seed builds the same city.
/// </summary>
public static class CityBuilder
{
    public const int DefaultSeed = 1337;

    /// <summary>
    /// Counts the numbered points from "Position 1" to "Position 20". The additional "Position
    /// Extra" is not part of it.
    /// </summary>
    public const int StartPointCount = 20;

    /// <summary>The park takes these two neighbouring blocks (block indices along x and z).</summary>
    public static readonly (int I, int J)[] ParkBlocks = [(2, 5), (3, 5)];

    /// <summary>An open plaza with ramps.</summary>
    public static readonly (int I, int J) PlazaBlock = (5, 2);

    /// <summary>Where the land ends on the three sides without the waterfront: a strip of seafront park, then the quay.</summary>
    private const float LandEdge = 330f;

    /// <summary>How far out the sea reaches; the far shore's hills stand inside it, within the fog.</summary>
    private const float SeaEdge = 1000f;

    /// <summary>
    /// These colours go into the mesh per quad or box and not into a material, so differently
    /// coloured pieces can share one mesh and one material.
    /// </summary>
    private static readonly Color AsphaltColor = new(0.23f, 0.23f, 0.25f);
    private static readonly Color ConcreteColor = new(0.62f, 0.61f, 0.58f);
    private static readonly Color CurbColor = new(0.5f, 0.5f, 0.48f);
    private static readonly Color GrassColor = new(0.3f, 0.5f, 0.22f);
    private static readonly Color MarkWhite = new(0.92f, 0.92f, 0.9f);
    private static readonly Color MarkYellow = new(0.95f, 0.75f, 0.15f);

    /// <summary>
    /// One set is made per Build call and shared by its stages. Plain carries no texture or colour
    /// of its own here, so concrete, metal, bark and ramps can all use it and take their colour
    /// from the mesh.
    /// </summary>
    private sealed class Materials
    {
        /// <summary>
        /// The index of a facade is also what BuildBuildings draws at random and what picks the
        /// tint palette, so adding or reordering facade textures changes the look of existing
        /// seeds.
        /// </summary>
        public readonly Material[] Facades = new Material[CityTextures.Facades.Count];
        public readonly Material Asphalt = new("asphalt") { MainTexture = CityTextures.Asphalt, TextureScale = new Vector2(1f, 1f) };
        public readonly Material Plain = new("plain");
        public readonly Material Grass = new("grass") { MainTexture = CityTextures.Grass };
        public readonly Material Markings = new("markings") { Shading = ShadingMode.Unlit };
        public readonly Material Glow = new("lamp glow") { Shading = ShadingMode.Unlit, EmissionColor = new Color(1f, 0.9f, 0.6f) };
        public readonly Material Water = new("water") { Transparent = true, Color = new Color(0.2f, 0.38f, 0.5f, 0.82f) };
        public readonly Material Paint = new("car paint");

        public Materials()
        {
            for (var i = 0; i < Facades.Length; i++)
            {
                Facades[i] = new Material("facade " + i) { MainTexture = CityTextures.Facades[i] };
            }
        }
    }

    /// <summary>Builds the whole city into the scene being built (or the active scene).</summary>
    public static CityParts Build(int seed = DefaultSeed)
    {
        // Blocks, street props, park and thief paths draw from this generator in that order. One
        // draw more or less in an early stage shifts every result after it, so an added random
        // detail is best placed late or given its own generator.
        var rng = new Random(seed);
        var mats = new Materials();
        var root = new GameObject("City");

        BuildGround(root.Transform, mats);
        // The hills get a generator of their own, derived from the seed, so their draws leave the
        // city's sequence untouched.
        BuildFarShore(root.Transform, mats, new Random(seed ^ 0x5ea));
        BuildStreets(root.Transform, mats);
        BuildBlocks(root.Transform, mats, rng);
        BuildStreetProps(root.Transform, mats, rng);
        // Filled by three stages in turn: two ramps each from the park, the plaza and the
        // waterfront. That gives six entries in that order in CityParts.Ramps.
        var ramps = new List<GameObject>();
        BuildPark(root.Transform, mats, rng, ramps);
        BuildPlaza(root.Transform, mats, ramps);
        var water = BuildWaterfront(root.Transform, mats, ramps);
        var zones = BuildOutOfZones();
        var props = CityProps.Build(root.Transform, seed);

        // This object is not put under the "City" root, and neither are the car models, thief
        // cars, paths, start points, sun, water or out-of-zone volumes. Moving or removing Root
        // therefore does not carry them along.
        var trafficRoot = new GameObject("Traffic");
        var lanes = new GameObject("Lanes");
        lanes.Transform.SetParent(trafficRoot.Transform);
        var network = LaneNetworkBuilder.Build(lanes.Transform);
        var models = new GameObject("Car Models");
        // The holder is switched off before the models go in, so the templates serve as patterns
        // for traffic cars without appearing in the scene themselves.
        models.SetActive(false);
        var templates = CarModels.BuildTrafficModels(models.Transform, mats.Paint);
        var manager = trafficRoot.AddComponent<TrafficLaneManager>();
        // Has to agree with the number of networks added to TrafficData, which is the single one
        // on the next line.
        manager.MapCount = 1;
        manager.TrafficData.Add(network);
        foreach (var t in templates)
        {
            manager.CarTemplates.Add(new CarData(t));
        }
        // A bit mask and not a layer number: a layer index of 8, for example, would become 256.
        // Ground, streets, lawn, ramps, quay and pier are placed on this layer, while sidewalks
        // and buildings are not.
        manager.RoadLayer = 1 << Layers.Road;
        TrafficLights.Build(root.Transform, network, manager, mats.Plain);

        var chief = new GameObject("Cars Chief");
        var thiefCars = CarModels.BuildThiefCars(chief.Transform, mats.Paint);
        var paths = new GameObject("Paths Thief");
        var loops = ThiefPathBuilder.Build(paths.Transform, rng, thiefCars.Count);
        var positions = BuildStartPoints(loops);
        // Car i takes the same loop as "Position i" in BuildStartPoints, so the two index formulas
        // must stay in step. With 5 loops, car 1 gets loop 0, car 2 gets loop 1, and car 0 wraps
        // round to loop 4. At least one loop is required, as the remainder is taken by the loop
        // count.
        for (var i = 0; i < thiefCars.Count; i++)
        {
            // The level only moves its car onto the escape path, so each car already faces the way its paths start.
            var loop = loops[(i + loops.Count - 1) % loops.Count];
            thiefCars[i].Transform.SetPositionAndRotation(loop.Waypoints[0],
                Rotation3D.LookRotation(ThiefPathBuilder.CarHeading(i), Vector3.UnitY));
        }

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1f;
        light.Color = RenderSettings.SunColor;
        sun.Transform.Forward = RenderSettings.SunDirection;
        // Render settings are shared by the whole program and not tied to the city's objects. The
        // fog closes at 750 m, inside the 680 to 800 m band of the far shore, so the hills stay
        // faint and the sea's outer edge at 1000 m is hidden. Weigh these distances together when
        // changing one.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.78f, 0.86f);
        RenderSettings.FogStart = 180f;
        RenderSettings.FogEnd = 750f;

        return new CityParts
        {
            Seed = seed,
            Root = root,
            Traffic = manager,
            Network = network,
            Positions = positions,
            PathsThief = paths.Transform,
            CarsChief = chief.Transform,
            CarTemplates = templates,
            ThiefLoops = loops,
            Water = water,
            OutOfZones = zones,
            Ramps = ramps,
            Props = props,
        };
    }

    /// <summary>Adds the sky dome, seen by its own camera behind <paramref name="cameras"/>.</summary>
    public static RealSky AddSky(CityParts city, IEnumerable<Camera> cameras, float spin = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(cameras);
        var holder = new GameObject("Sky");
        // The holder stays off while the sky component is added and its fields are filled, so code
        // that runs on activation finds texture, speed and cameras in place. Switching it on must
        // remain the last step of the set-up.
        holder.SetActive(false);
        var dome = new GameObject("Sky Dome");
        dome.Transform.SetParent(holder.Transform);
        // At 400 m the dome is nearer than the hills of the far shore, which works only because a
        // separate camera draws it behind the scene. The arguments give 33 by 13 vertices and 768
        // triangles.
        dome.AddComponent<MeshFilter>().Mesh = DomeMesh(400f, 32, 12);
        var renderer = dome.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("sky") { Shading = ShadingMode.Unlit, DoubleSided = true };
        var sky = dome.AddComponent<RealSky>();
        sky.dayTime = CityTextures.Sky;
        sky.skySpeed = spin;
        // Copies the sequence into a new collection, so it is read once and later changes to the
        // caller's list do not reach the sky.
        sky.cameras = [.. cameras];
        holder.SetActive(true);
        city.Sky = sky;
        return sky;
    }

    // ---- ground and streets -------------------------------------------------------------------

    private static void BuildGround(Transform parent, Materials mats)
    {
        var ground = new MeshBuilder();
        // The land is not square: it ends at WaterEdgeZ in the south and at LandEdge on the other
        // sides. The texture coordinates run from 0 to 82.5 over 660 m along x, one repeat every 8
        // m.
        ground.AddQuad(new Vector3(-LandEdge, 0f, CityLayout.WaterEdgeZ), new Vector3(LandEdge, 0f, CityLayout.WaterEdgeZ),
            new Vector3(LandEdge, 0f, LandEdge), new Vector3(-LandEdge, 0f, LandEdge), Vector3.UnitY, GrassColor,
            Vector2.Zero, new Vector2(LandEdge / 4f, 0f), new Vector2(LandEdge / 4f, LandEdge / 4f), new Vector2(0f, LandEdge / 4f));
        var go = StaticMesh(parent, "Ground", ground, mats.Grass, Layers.Road);
        var depth = 2f;
        // The box is 2 m thick with its centre at -1, so its top lies exactly at height 0. Streets
        // and markings add no collider, which makes this the surface that carries vehicles on the
        // road. Box centres are relative to their object, and since the object is left at the
        // origin, city coordinates can be used directly.
        TrafficPhysics.AddBox(go, new Vector3(0f, -depth * 0.5f, (LandEdge + CityLayout.WaterEdgeZ) * 0.5f),
            new Vector3(LandEdge * 2f, depth, LandEdge - CityLayout.WaterEdgeZ));
        // The quay round the three land sides: a wall down to the water and bollards with gaps a bike fits through.
        var quay = new MeshBuilder();
        var wallColor = new Color(0.4f, 0.38f, 0.35f);
        var stone = new Color(0.66f, 0.6f, 0.52f);
        var south = CityLayout.WaterEdgeZ;
        // The walls reach from the ground down to -4, well below the sea surface at -1.2, so their
        // lower edge stays out of sight. The south wall is built in BuildWaterfront.
        quay.AddQuad(new Vector3(LandEdge, 0f, south), new Vector3(LandEdge, 0f, LandEdge), new Vector3(LandEdge, -4f, LandEdge),
            new Vector3(LandEdge, -4f, south), Vector3.UnitX, wallColor);
        quay.AddQuad(new Vector3(-LandEdge, 0f, LandEdge), new Vector3(-LandEdge, 0f, south), new Vector3(-LandEdge, -4f, south),
            new Vector3(-LandEdge, -4f, LandEdge), -Vector3.UnitX, wallColor);
        quay.AddQuad(new Vector3(LandEdge, 0f, LandEdge), new Vector3(-LandEdge, 0f, LandEdge), new Vector3(-LandEdge, -4f, LandEdge),
            new Vector3(LandEdge, -4f, LandEdge), Vector3.UnitZ, wallColor);
        const float kerb = 3f;
        quay.AddBox(new Vector3(LandEdge - kerb, -0.05f, south), new Vector3(LandEdge, 0.03f, LandEdge), stone);
        quay.AddBox(new Vector3(-LandEdge, -0.05f, south), new Vector3(-LandEdge + kerb, 0.03f, LandEdge), stone);
        // This strip stops one kerb width short at both ends, because the two side strips already
        // cover the corners. Overlapping tops at the same height of 0.03 would flicker.
        quay.AddBox(new Vector3(-LandEdge + kerb, -0.05f, LandEdge - kerb), new Vector3(LandEdge - kerb, 0.03f, LandEdge), stone);
        AddBollards(quay, new Vector3(-LandEdge, 0f, LandEdge - 0.6f), Vector3.UnitX, 2f * LandEdge);
        AddBollards(quay, new Vector3(LandEdge - 0.6f, 0f, south), Vector3.UnitZ, LandEdge - south);
        AddBollards(quay, new Vector3(-LandEdge + 0.6f, 0f, south), Vector3.UnitZ, LandEdge - south);
        StaticMesh(parent, "Seafront Quay", quay, mats.Plain, Layers.Road);

        // A row of trees along the seafront park, clear of the aeroplane's field.
        var trees = new MeshBuilder();
        var colliders = new GameObject("Seafront Tree Colliders");
        colliders.Transform.SetParent(parent);
        // A fixed seed keeps these trees the same in every city and takes nothing from the city's
        // own generator.
        var rng = new Random(77);
        const float row = LandEdge - 14f;
        for (var t = -row; t <= row; t += 24f)
        {
            foreach (var spot in new[] { new Vector3(row, 0f, t), new Vector3(-row, 0f, t), new Vector3(t, 0f, row) })
            {
                // Skipped spots draw no random numbers, so moving the aeroplane or the water's
                // edge also changes the size and colour of the trees that follow.
                if (spot.Z < CityLayout.WaterEdgeZ + 10f || Vector3.Distance(spot, CityProps.AeroplaneSpot) < 55f)
                {
                    continue;
                }
                AddTree(trees, spot, 0.9f + (0.5f * (float)rng.NextDouble()), rng);
                // The box covers the trunk only and has the same size for every tree, whatever its
                // scale.
                TrafficPhysics.AddBox(colliders, spot + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f));
            }
        }
        StaticMesh(parent, "Seafront Trees", trees, mats.Plain, Layers.Default);
    }

    /// <summary>Bollards every 9 m along a quay edge, every fifth left out: gaps wide enough to ride through.</summary>
    private static void AddBollards(MeshBuilder quay, Vector3 from, Vector3 along, float length)
    {
        // The direction must have length 1 because d is in metres. The steps 6, 15, 24, 33 and 42
        // give the numbers 0 to 4, and number 2 is left out, so an 18 m opening lies between the
        // posts at 15 and 33. The pattern repeats every 45 m.
        for (var d = 6f; d < length - 6f; d += 9f)
        {
            if (((int)(d / 9f)) % 5 != 2)
            {
                quay.AddCylinder(from + (along * d), 0.25f, 0.8f, 6, new Color(0.2f, 0.2f, 0.22f));
            }
        }
    }

    /// <summary>
    /// The far shore across the water all round: a ring of low green hills 680-800 m out, half lost in the haze,
    /// so that the city ends at the sea and the sea at land instead of running out to a bare horizon.
    /// </summary>
    private static void BuildFarShore(Transform parent, Materials mats, Random rng)
    {
        var hills = new MeshBuilder();
        // Makes 48 hills. The random shift of up to 5 degrees is smaller than the 7.5 degree step,
        // so they keep their order round the ring. At 680 m one step is about 89 m, and with radii
        // of 70 to 140 m neighbouring hills tend to merge into a ridge.
        for (var a = 0f; a < 360f; a += 7.5f)
        {
            var angle = (a + ((float)rng.NextDouble() * 5f)) * MathF.PI / 180f;
            var distance = 680f + ((float)rng.NextDouble() * 120f);
            // The foot lies at -1.5, a little under the sea surface at -1.2, so the hills rise out
            // of the water without a visible gap.
            var foot = new Vector3(MathF.Sin(angle) * distance, -1.5f, MathF.Cos(angle) * distance);
            var radius = 70f + ((float)rng.NextDouble() * 70f);
            var height = 22f + ((float)rng.NextDouble() * 40f);
            var green = Color.Lerp(new Color(0.4f, 0.5f, 0.42f), new Color(0.5f, 0.56f, 0.46f), (float)rng.NextDouble());
            hills.AddCylinder(foot, radius, height, 9, green, radius * (0.2f + ((float)rng.NextDouble() * 0.25f)));
        }
        // One mesh drawn whole: the ring is always in view somewhere, and cut into squares it would cost a draw a square.
        var shore = new GameObject("Far Shore");
        // Set up by hand and not through Attach, because Attach marks its renderer as static and
        // this one has to stay whole.
        shore.Transform.SetParent(parent);
        shore.AddComponent<MeshFilter>().Mesh = hills.ToMesh("Far Shore");
        shore.AddComponent<MeshRenderer>().SharedMaterial = mats.Plain;
    }

    /// <summary>
    /// The grid is square, so one StreetCoordinate value serves both for a street along x and for a
    /// street along z. Each street is one strip over the full width of the grid, and the markings
    /// are added segment by segment on top.
    /// </summary>
    private static void BuildStreets(Transform parent, Materials mats)
    {
        var road = new MeshBuilder();
        var marks = new MeshBuilder();
        var min = CityLayout.StreetCoordinate(0) - CityLayout.HalfRoad;
        var max = CityLayout.StreetCoordinate(CityLayout.Streets - 1) + CityLayout.HalfRoad;
        const float y = 0.01f;
        for (var s = 0; s < CityLayout.Streets; s++)
        {
            var c = CityLayout.StreetCoordinate(s);
            Strip(road, new Vector3(min, y, c - CityLayout.HalfRoad), new Vector3(max, y, c + CityLayout.HalfRoad), AsphaltColor, 8f);
            // The strips of the two directions overlap at every crossing. Lifting this one by 2 mm
            // stops them flickering against each other, and the markings at 0.02 still lie above
            // both.
            Strip(road, new Vector3(c - CityLayout.HalfRoad, y + 0.002f, min), new Vector3(c + CityLayout.HalfRoad, y + 0.002f, max), AsphaltColor, 8f);
        }
        // Markings along every street segment: a double yellow centre line and dashed lane lines.
        const float my = 0.02f;
        for (var line = 0; line < CityLayout.Streets; line++)
        {
            for (var seg = 0; seg < CityLayout.Blocks; seg++)
            {
                // The segment runs from the edge of one crossing to the edge of the next, so no
                // marking enters the crossing itself. StreetCoordinate must be valid up to index
                // Blocks, because seg + 1 reaches it.
                var a = CityLayout.StreetCoordinate(seg) + CityLayout.HalfRoad;
                var b = CityLayout.StreetCoordinate(seg + 1) - CityLayout.HalfRoad;
                var c = CityLayout.StreetCoordinate(line);
                foreach (var alongX in new[] { true, false })
                {
                    // Lets the same measurements draw both directions: "from" and "to" run along
                    // the street, and the across values are offsets from its centre line. Both
                    // pairs must be given in rising order, since Strip expects a smaller and a
                    // larger corner.
                    void Mark(float from, float to, float across0, float across1, Color color)
                    {
                        if (alongX)
                        {
                            Strip(marks, new Vector3(from, my, c + across0), new Vector3(to, my, c + across1), color, 0f);
                        }
                        else
                        {
                            Strip(marks, new Vector3(c + across0, my, from), new Vector3(c + across1, my, to), color, 0f);
                        }
                    }
                    Mark(a, b, -0.25f, -0.1f, MarkYellow);
                    Mark(a, b, 0.1f, 0.25f, MarkYellow);
                    // Dashes are 3 m long with 6 m between them. The condition keeps the last dash
                    // at least 2 m away from the end of the segment.
                    for (var d = a + 2f; d + 3f < b - 2f; d += 9f)
                    {
                        Mark(d, d + 3f, -CityLayout.LaneWidth - 0.08f, -CityLayout.LaneWidth + 0.08f, MarkWhite);
                        Mark(d, d + 3f, CityLayout.LaneWidth - 0.08f, CityLayout.LaneWidth + 0.08f, MarkWhite);
                    }
                    // Zebra crossings next to each crossing, then the stop line for the lanes that arrive there.
                    for (var z = -CityLayout.HalfRoad + 0.4f; z < CityLayout.HalfRoad - 0.4f; z += 1.2f)
                    {
                        Mark(a + 0.4f, a + 2.9f, z, z + 0.6f, MarkWhite);
                        Mark(b - 2.9f, b - 0.4f, z, z + 0.6f, MarkWhite);
                    }
                    Mark(a + 3.2f, a + 3.6f, 0f, CityLayout.HalfRoad, MarkWhite);
                    Mark(b - 3.6f, b - 3.2f, -CityLayout.HalfRoad, 0f, MarkWhite);
                }
            }
        }
        StaticMesh(parent, "Streets", road, mats.Asphalt, Layers.Road);
        StaticMesh(parent, "Road Markings", marks, mats.Markings, Layers.Road);
    }

    /// <summary>
    /// Lays a flat rectangle at the height of min.Y and ignores max.Y. Texture coordinates come
    /// from the position in the city, so strips with the same tile size join without a seam: at a
    /// tile of 8, x = 16 gives 2 wherever the strip begins. A tile of 0 or less is for materials
    /// without a texture.
    /// </summary>
    private static void Strip(MeshBuilder b, Vector3 min, Vector3 max, Color color, float tile)
    {
        Vector2 Uv(float x, float z) => tile <= 0f ? Vector2.Zero : new Vector2(x / tile, z / tile);
        b.AddQuad(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z),
            new Vector3(min.X, min.Y, max.Z), Vector3.UnitY, color,
            Uv(min.X, min.Z), Uv(max.X, min.Z), Uv(max.X, max.Z), Uv(min.X, max.Z));
    }

    // ---- blocks -------------------------------------------------------------------------------

    private static void BuildBlocks(Transform parent, Materials mats, Random rng)
    {
        var blocks = new GameObject("Blocks");
        blocks.Transform.SetParent(parent);
        var sidewalks = new MeshBuilder();
        var sidewalkObj = new GameObject("Sidewalks");
        sidewalkObj.Transform.SetParent(blocks.Transform);
        for (var i = 0; i < CityLayout.Blocks; i++)
        {
            for (var j = 0; j < CityLayout.Blocks; j++)
            {
                var x0 = CityLayout.StreetCoordinate(i) + CityLayout.HalfRoad;
                var x1 = CityLayout.StreetCoordinate(i + 1) - CityLayout.HalfRoad;
                var z0 = CityLayout.StreetCoordinate(j) + CityLayout.HalfRoad;
                var z1 = CityLayout.StreetCoordinate(j + 1) - CityLayout.HalfRoad;
                // The slab covers the whole block and not just a border, so buildings, lawn and
                // plaza all stand on it and start at CurbHeight.
                sidewalks.AddBox(new Vector3(x0, 0f, z0), new Vector3(x1, CityLayout.CurbHeight, z1), CurbColor, topColor: ConcreteColor);
                TrafficPhysics.AddBox(sidewalkObj, new Vector3((x0 + x1) * 0.5f, CityLayout.CurbHeight * 0.5f, (z0 + z1) * 0.5f),
                    new Vector3(x1 - x0, CityLayout.CurbHeight, z1 - z0));
                // These blocks keep their slab but draw nothing from the generator. Moving the
                // park or the plaza therefore changes the buildings of the blocks that come after
                // them.
                if (ParkBlocks.Contains((i, j)) || PlazaBlock == (i, j))
                {
                    continue;
                }
                BuildBuildings(blocks.Transform, mats, rng, i, j, x0 + CityLayout.SidewalkWidth, x1 - CityLayout.SidewalkWidth,
                    z0 + CityLayout.SidewalkWidth, z1 - CityLayout.SidewalkWidth);
            }
        }
        // The strip of sidewalk round the outside of the grid.
        var o = CityLayout.HalfExtent + CityLayout.HalfRoad;
        var w = CityLayout.SidewalkWidth;
        (Vector3 Min, Vector3 Max)[] ring =
        [
            (new(-o - w, 0f, -o - w), new(o + w, CityLayout.CurbHeight, -o)),
            (new(-o - w, 0f, o), new(o + w, CityLayout.CurbHeight, o + w)),
            (new(-o - w, 0f, -o), new(-o, CityLayout.CurbHeight, o)),
            (new(o, 0f, -o), new(o + w, CityLayout.CurbHeight, o)),
        ];
        foreach (var (min, max) in ring)
        {
            sidewalks.AddBox(min, max, CurbColor, topColor: ConcreteColor);
            TrafficPhysics.AddBox(sidewalkObj, (min + max) * 0.5f, max - min);
        }
        Attach(sidewalkObj, sidewalks.ToMesh("sidewalks"), mats.Plain);
    }

    private static void BuildBuildings(Transform parent, Materials mats, Random rng, int bi, int bj,
        float x0, float x1, float z0, float z1)
    {
        // One builder per facade, created when the first building of the block uses it. All
        // buildings with the same facade then share one mesh, and unused facades stay null and
        // produce no object.
        var byFacade = new MeshBuilder[mats.Facades.Length];
        var block = new GameObject($"Block {bi},{bj}");
        block.Transform.SetParent(parent);
        var centre = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        // Downtown rises in the middle of the grid and falls off toward the edges and the water.
        var centrality = 1f - GameMath.Clamp01(centre.Length() / (CityLayout.HalfExtent * 1.1f));
        // The upper bound is exclusive, so there are 2 or 3 columns and 2 or 3 rows, which makes 4
        // to 9 buildings per block.
        var columns = rng.Next(2, 4);
        var rows = rng.Next(2, 4);
        for (var cx = 0; cx < columns; cx++)
        {
            for (var cz = 0; cz < rows; cz++)
            {
                // Each lot is narrowed by 0.6 m on every side, leaving a gap of 1.2 m between
                // neighbours.
                var lx0 = x0 + ((x1 - x0) * cx / columns) + 0.6f;
                var lx1 = x0 + ((x1 - x0) * (cx + 1) / columns) - 0.6f;
                var lz0 = z0 + ((z1 - z0) * cz / rows) + 0.6f;
                var lz1 = z0 + ((z1 - z0) * (cz + 1) / rows) - 0.6f;
                // The random factor lies between 0.4 and 1.2. At the centre of the grid, where
                // centrality is 1, that gives 9 to 24 floors, and where it drops to 0 only 3 to 5
                // remain. At 3.5 m a floor, 24 floors make 84 m above the kerb.
                var floors = 3 + (int)(((rng.NextDouble() * 0.8) + 0.4) * centrality * 16) + rng.Next(0, 3);
                var height = (floors * 3.5f) + CityLayout.CurbHeight;
                var facade = rng.Next(mats.Facades.Length);
                var tint = BuildingTint(rng, facade);
                var b = byFacade[facade] ??= new MeshBuilder();
                // The vertical tile equals the floor height of 3.5 m, so the facade pattern stays
                // in step with the floors. Change both together.
                var tile = new Vector2(4f, 3.5f);
                var baseY = CityLayout.CurbHeight;
                // The second draw happens only for buildings above 8 floors. Changing this limit
                // alters how many numbers are used and with them the rest of the city.
                if (floors > 8 && rng.NextDouble() < 0.6)
                {
                    // A podium with a slimmer tower on top.
                    var podium = baseY + (3 * 3.5f);
                    b.AddBox(new Vector3(lx0, baseY, lz0), new Vector3(lx1, podium, lz1), tint, tile, topColor: tint * 0.7f);
                    // Measured on the x side and used for both. A lot 12 m wide gives 2.4 m, and
                    // from 15 m upwards the limit of 3 m applies.
                    var inset = MathF.Min((lx1 - lx0) * 0.2f, 3f);
                    b.AddBox(new Vector3(lx0 + inset, podium, lz0 + inset), new Vector3(lx1 - inset, height, lz1 - inset), tint * 0.95f, tile, topColor: tint * 0.6f);
                }
                else
                {
                    b.AddBox(new Vector3(lx0, baseY, lz0), new Vector3(lx1, height, lz1), tint, tile, topColor: tint * 0.65f);
                }
                if (rng.NextDouble() < 0.4)
                {
                    // Roof plant room.
                    var rx = (lx0 + lx1) * 0.5f;
                    var rz = (lz0 + lz1) * 0.5f;
                    b.AddBox(new Vector3(rx - 2.5f, height, rz - 2f), new Vector3(rx + 2.5f, height + 2.5f, rz + 2f), new Color(0.55f, 0.55f, 0.55f));
                }
                // One box covers the full lot up to the roof, for podium buildings too, so the
                // collider does not follow the slimmer tower. The plant room is not included.
                TrafficPhysics.AddBox(block, new Vector3((lx0 + lx1) * 0.5f, (baseY + height) * 0.5f, (lz0 + lz1) * 0.5f),
                    new Vector3(lx1 - lx0, height - baseY, lz1 - lz0));
            }
        }
        for (var f = 0; f < byFacade.Length; f++)
        {
            if (byFacade[f] is { } mb)
            {
                var part = new GameObject($"Buildings {f}");
                part.Transform.SetParent(block.Transform);
                Attach(part, mb.ToMesh($"block {bi},{bj} facade {f}"), mats.Facades[f]);
            }
        }
    }

    private static Color BuildingTint(Random rng, int facade)
    {
        Color[][] palettes =
        [
            [new(0.75f, 0.78f, 0.82f), new(0.6f, 0.66f, 0.72f), new(0.82f, 0.8f, 0.74f)],
            [new(0.72f, 0.42f, 0.32f), new(0.82f, 0.7f, 0.55f), new(0.6f, 0.36f, 0.3f), new(0.86f, 0.82f, 0.72f)],
            [new(0.88f, 0.88f, 0.86f), new(0.5f, 0.55f, 0.58f), new(0.7f, 0.74f, 0.7f)],
            [new(0.9f, 0.78f, 0.58f), new(0.76f, 0.6f, 0.48f), new(0.66f, 0.7f, 0.62f)],
        ];
        // Facades beyond the fourth reuse the palettes from the start. The palettes differ in
        // length, so the facade also affects which colour a given draw selects.
        var p = palettes[facade % palettes.Length];
        var c = p[rng.Next(p.Length)];
        // One factor between 0.9 and 1.1 applies to all three channels, which changes the
        // brightness but keeps the hue. The brightest palette value, 0.9, reaches at most 0.99 and
        // so stays below 1.
        var shade = 0.9f + (0.2f * (float)rng.NextDouble());
        return new Color(c.R * shade, c.G * shade, c.B * shade);
    }

    // ---- props --------------------------------------------------------------------------------

    private static void BuildStreetProps(Transform parent, Materials mats, Random rng)
    {
        var props = new GameObject("Street Props");
        props.Transform.SetParent(parent);
        var poles = new MeshBuilder();
        var glow = new MeshBuilder();
        var trees = new MeshBuilder();
        var colliders = new GameObject("Street Prop Colliders");
        colliders.Transform.SetParent(props.Transform);
        var edge = CityLayout.HalfRoad + 0.6f;
        for (var i = 0; i < CityLayout.Streets; i++)
        {
            for (var j = 0; j < CityLayout.Streets; j++)
            {
                var node = CityLayout.Node(i, j);
                foreach (var (sx, sz) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
                {
                    var foot = node + new Vector3(sx * edge, CityLayout.CurbHeight, sz * edge);
                    // The limit is the outer edge of the sidewalk round the grid, so lamps at the
                    // outermost crossings still have paving under them.
                    if (MathF.Abs(foot.X) > CityLayout.HalfExtent + CityLayout.HalfRoad + CityLayout.SidewalkWidth ||
                        MathF.Abs(foot.Z) > CityLayout.HalfExtent + CityLayout.HalfRoad + CityLayout.SidewalkWidth)
                    {
                        continue;
                    }
                    // Lamps on two opposite corners of every crossing.
                    if (sx * sz > 0f)
                    {
                        // The signs are reversed so that the arm points from its corner back over
                        // the crossing.
                        AddLamp(poles, glow, foot, new Vector3(-sx, 0f, -sz));
                        TrafficPhysics.AddBox(colliders, foot + new Vector3(0f, 3.5f, 0f), new Vector3(0.3f, 7f, 0.3f));
                    }
                }
            }
        }
        // Trees along the sidewalks of every other street, between the crossings.
        for (var line = 0; line < CityLayout.Streets; line += 2)
        {
            for (var seg = 0; seg < CityLayout.Blocks; seg++)
            {
                // Starting 8 m from the crossing keeps the trees away from the lamps, which stand
                // at its corners.
                var a = CityLayout.StreetCoordinate(seg) + CityLayout.HalfRoad + 8f;
                var b = CityLayout.StreetCoordinate(seg + 1) - CityLayout.HalfRoad - 8f;
                var c = CityLayout.StreetCoordinate(line);
                for (var d = a; d <= b; d += 11f)
                {
                    foreach (var side in new[] { -1f, 1f })
                    {
                        var off = c + (side * (CityLayout.HalfRoad + 1.4f));
                        var spot = line % 4 == 0 ? new Vector3(d, CityLayout.CurbHeight, off) : new Vector3(off, CityLayout.CurbHeight, d);
                        if (MathF.Abs(spot.X) > CityLayout.HalfExtent + CityLayout.HalfRoad + 3f ||
                            MathF.Abs(spot.Z) > CityLayout.HalfExtent + CityLayout.HalfRoad + 3f)
                        {
                            continue;
                        }
                        AddTree(trees, spot, 0.8f + (0.4f * (float)rng.NextDouble()), rng);
                        TrafficPhysics.AddBox(colliders, spot + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f));
                    }
                }
            }
        }
        StaticMesh(props.Transform, "Lamp Posts", poles, mats.Plain, Layers.Default);
        StaticMesh(props.Transform, "Lamp Lights", glow, mats.Glow, Layers.Default);
        StaticMesh(props.Transform, "Street Trees", trees, mats.Plain, Layers.Default);
    }

    private static void AddLamp(MeshBuilder poles, MeshBuilder glow, Vector3 foot, Vector3 towardRoad)
    {
        var metal = new Color(0.25f, 0.27f, 0.3f);
        poles.AddCylinder(foot, 0.12f, 7f, 6, metal, 0.08f);
        var dir = Vector3.Normalize(towardRoad);
        var armEnd = foot + new Vector3(0f, 7f, 0f) + (dir * 1.8f);
        // The direction can be negative, so the corners are sorted before the box is built. The
        // box is aligned to the axes: a diagonal arm of 1.8 m covers about 1.27 m along both x and
        // z.
        var armMin = Vector3.Min(foot + new Vector3(0f, 6.9f, 0f), armEnd) - new Vector3(0.05f, 0f, 0.05f);
        var armMax = Vector3.Max(foot + new Vector3(0f, 7.05f, 0f), armEnd) + new Vector3(0.05f, 0f, 0.05f);
        poles.AddBox(armMin, armMax, metal);
        // The lamp head goes into a separate mesh because it uses the unlit glow material. The
        // underside is requested explicitly, as that is the face seen from the street.
        glow.AddBox(armEnd + new Vector3(-0.3f, -0.2f, -0.3f), armEnd + new Vector3(0.3f, 0f, 0.3f), new Color(1f, 0.95f, 0.75f), bottom: true);
    }

    /// <summary>
    /// Stacks a trunk and two overlapping cones. At scale 1 the trunk ends at 2.4 m, the lower cone
    /// spans 1.8 to 4.4 m and the upper one 3.2 to 5.4 m, so no gaps show. It takes exactly one
    /// random number, for the leaf colour, and adds no collider; callers do that.
    /// </summary>
    private static void AddTree(MeshBuilder trees, Vector3 foot, float scale, Random rng)
    {
        var bark = new Color(0.36f, 0.25f, 0.16f);
        var leaf = Color.Lerp(new Color(0.18f, 0.42f, 0.16f), new Color(0.32f, 0.52f, 0.2f), (float)rng.NextDouble());
        trees.AddCylinder(foot, 0.18f * scale, 2.4f * scale, 6, bark, 0.12f * scale);
        trees.AddCylinder(foot + new Vector3(0f, 1.8f * scale, 0f), 1.8f * scale, 2.6f * scale, 8, leaf, 0f);
        trees.AddCylinder(foot + new Vector3(0f, 3.2f * scale, 0f), 1.3f * scale, 2.2f * scale, 8, leaf * 1.1f, 0f);
    }

    private static void BuildPark(Transform parent, Materials mats, Random rng, List<GameObject> ramps)
    {
        var park = new GameObject("Park");
        park.Transform.SetParent(parent);
        // The lawn lies 1 cm above the block's slab and the paths another 1 cm higher, which keeps
        // the three surfaces from flickering.
        const float y = CityLayout.CurbHeight + 0.01f;
        var lawn = new MeshBuilder();
        var paths = new MeshBuilder();
        var trees = new MeshBuilder();
        var colliders = new GameObject("Park Tree Colliders");
        colliders.Transform.SetParent(park.Transform);
        foreach (var (bi, bj) in ParkBlocks)
        {
            var x0 = CityLayout.StreetCoordinate(bi) + CityLayout.HalfRoad + CityLayout.SidewalkWidth;
            var x1 = CityLayout.StreetCoordinate(bi + 1) - CityLayout.HalfRoad - CityLayout.SidewalkWidth;
            var z0 = CityLayout.StreetCoordinate(bj) + CityLayout.HalfRoad + CityLayout.SidewalkWidth;
            var z1 = CityLayout.StreetCoordinate(bj + 1) - CityLayout.HalfRoad - CityLayout.SidewalkWidth;
            Strip(lawn, new Vector3(x0, y, z0), new Vector3(x1, y, z1), GrassColor, 4f);
            // The Y of this vector holds the z coordinate of the block's centre.
            var mid = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
            Strip(paths, new Vector3(x0, y + 0.01f, mid.Y - 1.5f), new Vector3(x1, y + 0.01f, mid.Y + 1.5f), ConcreteColor, 0f);
            Strip(paths, new Vector3(mid.X - 1.5f, y + 0.01f, z0), new Vector3(mid.X + 1.5f, y + 0.01f, z1), ConcreteColor, 0f);
            // These are 24 attempts and not 24 trees. A rejected spot has already used two random
            // numbers, and a planted one uses two more for size and leaf colour.
            for (var k = 0; k < 24; k++)
            {
                var p = new Vector3(x0 + 2f + ((float)rng.NextDouble() * (x1 - x0 - 4f)), y, z0 + 2f + ((float)rng.NextDouble() * (z1 - z0 - 4f)));
                // Keep the paths and the ramp run-ups clear.
                if (MathF.Abs(p.X - mid.X) < 4f || MathF.Abs(p.Z - mid.Y) < 4f)
                {
                    continue;
                }
                AddTree(trees, p, 0.9f + (0.7f * (float)rng.NextDouble()), rng);
                TrafficPhysics.AddBox(colliders, p + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f));
            }
            // Only the first park block gets ramps. They stand on the path along x and rise away
            // from the centre. Each is 7 m long and centred 9 m out, so its low end is 5.5 m from
            // the middle.
            if ((bi, bj) == ParkBlocks[0])
            {
                ramps.Add(AddRamp(park.Transform, mats, "Ramp Park East", new Vector3(mid.X + 9f, y, mid.Y), 90f, 1.4f));
                ramps.Add(AddRamp(park.Transform, mats, "Ramp Park West", new Vector3(mid.X - 9f, y, mid.Y), 270f, 1.4f));
            }
        }
        StaticMesh(park.Transform, "Lawn", lawn, mats.Grass, Layers.Road);
        StaticMesh(park.Transform, "Park Paths", paths, mats.Plain, Layers.Road);
        StaticMesh(park.Transform, "Park Trees", trees, mats.Plain, Layers.Default);
    }

    private static void BuildPlaza(Transform parent, Materials mats, List<GameObject> ramps)
    {
        var plaza = new GameObject("Plaza");
        plaza.Transform.SetParent(parent);
        var cx = (CityLayout.StreetCoordinate(PlazaBlock.I) + CityLayout.StreetCoordinate(PlazaBlock.I + 1)) * 0.5f;
        var cz = (CityLayout.StreetCoordinate(PlazaBlock.J) + CityLayout.StreetCoordinate(PlazaBlock.J + 1)) * 0.5f;
        var y = CityLayout.CurbHeight;
        var deco = new MeshBuilder();
        deco.AddCylinder(new Vector3(cx, y, cz), 4f, 0.6f, 16, new Color(0.7f, 0.7f, 0.68f));
        deco.AddCylinder(new Vector3(cx, y, cz), 1f, 3f, 8, new Color(0.55f, 0.6f, 0.62f), 0.4f);
        var fountain = StaticMesh(plaza.Transform, "Fountain", deco, mats.Plain, Layers.Default);
        // The round basin of 4 m radius is represented by a square box 8 m wide and 0.6 m high.
        TrafficPhysics.AddBox(fountain, new Vector3(cx, y + 0.3f, cz), new Vector3(8f, 0.6f, 8f));
        // The ramp is centred 12 m out and reaches 3.5 m back, so its low end lies 4.5 m from the
        // basin's rim.
        ramps.Add(AddRamp(plaza.Transform, mats, "Ramp Plaza North", new Vector3(cx, y, cz + 12f), 0f, 1.6f));
        ramps.Add(AddRamp(plaza.Transform, mats, "Ramp Plaza South", new Vector3(cx, y, cz - 12f), 180f, 1.6f));
    }

    /// <summary>A wedge 4 m wide and 7 m long rising to <paramref name="height"/> in the direction of <paramref name="yaw"/>.</summary>
    private static GameObject AddRamp(Transform parent, Materials mats, string name, Vector3 foot, float yaw, float height)
    {
        var b = new MeshBuilder();
        // The wedge is centred on its origin, so the position called foot is the middle of its
        // base and not its low end.
        b.AddRamp(new Vector3(-2f, 0f, -3.5f), new Vector3(2f, 0f, 3.5f), height, new Color(0.85f, 0.6f, 0.15f));
        var go = new GameObject(name) { Layer = Layers.Road };
        go.Transform.SetParent(parent);
        go.Transform.SetPositionAndRotation(foot, Rotation3D.Euler(0f, yaw, 0f));
        Attach(go, b.ToMesh(name), mats.Plain);
        // The collision volume is a thin slab laid along the slope.
        var slope = MathF.Atan2(height, 7f) * GameMath.Rad2Deg;
        var slab = new GameObject("Ramp Surface") { Layer = Layers.Road };
        slab.Transform.SetParent(go.Transform);
        // Half the slab's thickness is taken off, so that its top and not its centre follows the
        // visible slope. For a height of 1.4 the slope is about 11.3 degrees and the slab about
        // 7.14 m long. Position and rotation are local, so the slab turns with the ramp.
        slab.Transform.LocalPosition = new Vector3(0f, (height * 0.5f) - 0.1f, 0f);
        slab.Transform.LocalRotation = Rotation3D.Euler(-slope, 0f, 0f);
        TrafficPhysics.AddBox(slab, Vector3.Zero, new Vector3(4f, 0.2f, MathF.Sqrt((height * height) + 49f)));
        return go;
    }

    // ---- water and the edge of play -----------------------------------------------------------

    private static GameObject BuildWaterfront(Transform parent, Materials mats, List<GameObject> ramps)
    {
        var front = new GameObject("Waterfront");
        front.Transform.SetParent(parent);
        var edge = CityLayout.WaterEdgeZ;
        // The outer edge of the sidewalk south of the grid. The paved quay fills the space from
        // the water's edge up to this line.
        var promenadeStart = -CityLayout.HalfExtent - CityLayout.HalfRoad - CityLayout.SidewalkWidth;
        var quay = new MeshBuilder();
        quay.AddBox(new Vector3(-LandEdge, -0.05f, edge), new Vector3(LandEdge, 0.02f, promenadeStart), new Color(0.66f, 0.6f, 0.52f));
        quay.AddQuad(new Vector3(-LandEdge, 0f, edge), new Vector3(LandEdge, 0f, edge), new Vector3(LandEdge, -4f, edge),
            new Vector3(-LandEdge, -4f, edge), -Vector3.UnitZ, new Color(0.4f, 0.38f, 0.35f));
        AddBollards(quay, new Vector3(-LandEdge, 0f, edge + 0.6f), Vector3.UnitX, 2f * LandEdge);
        StaticMesh(front.Transform, "Quay", quay, mats.Plain, Layers.Road);
        // A pier out over the water.
        var pier = new MeshBuilder();
        pier.AddBox(new Vector3(60f, -0.4f, edge - 60f), new Vector3(72f, 0f, edge), new Color(0.45f, 0.33f, 0.22f));
        var pierObj = StaticMesh(front.Transform, "Pier", pier, mats.Plain, Layers.Road);
        // Matches the visible deck, with its top at height 0, so a bike passes from quay to pier
        // without a step.
        TrafficPhysics.AddBox(pierObj, new Vector3(66f, -0.2f, edge - 30f), new Vector3(12f, 0.4f, 60f));
        ramps.Add(AddRamp(front.Transform, mats, "Ramp Quay East", new Vector3(150f, 0f, (edge + promenadeStart) * 0.5f), 90f, 1.2f));
        ramps.Add(AddRamp(front.Transform, mats, "Ramp Quay West", new Vector3(-150f, 0f, (edge + promenadeStart) * 0.5f), 270f, 1.2f));

        // The sea all round the land: south of the quay, and beyond the three land sides.
        (Vector3 Min, Vector3 Max)[] seas =
        [
            (new(-SeaEdge, 0f, -SeaEdge), new(SeaEdge, 0f, edge)),
            (new(-SeaEdge, 0f, LandEdge), new(SeaEdge, 0f, SeaEdge)),
            (new(LandEdge, 0f, edge), new(SeaEdge, 0f, LandEdge)),
            (new(-SeaEdge, 0f, edge), new(-LandEdge, 0f, LandEdge)),
        ];
        var surface = new MeshBuilder();
        var water = new GameObject("Water") { Layer = Layers.Water };
        var bed = new GameObject("Sea Bed");
        bed.Transform.SetParent(front.Transform);
        // The four rectangles meet without overlapping: the first two take the full width
        // including the corners, the others fill the sides. A point in the sea is therefore inside
        // one volume, not two, apart from the shared borders.
        foreach (var (min, max) in seas)
        {
            surface.AddQuad(new Vector3(min.X, -1.2f, min.Z), new Vector3(max.X, -1.2f, min.Z), new Vector3(max.X, -1.2f, max.Z),
                new Vector3(min.X, -1.2f, max.Z), Vector3.UnitY, new Color(0.25f, 0.45f, 0.6f));
            // The trigger below spans -8 to -1, so it begins just above the visible surface at
            // -1.2. The bed spans -10 to -8 and starts exactly where the trigger ends.
            var centre = (min + max) * 0.5f;
            var size = max - min;
            // The volume a rider falls into; the sea bed stops the fall.
            TrafficPhysics.AddBox(water, new Vector3(centre.X, -4.5f, centre.Z), new Vector3(size.X, 7f, size.Z), trigger: true);
            TrafficPhysics.AddBox(bed, new Vector3(centre.X, -9f, centre.Z), new Vector3(size.X, 2f, size.Z));
        }
        Attach(water, surface.ToMesh("water"), mats.Water);
        return water;
    }

    private static List<GameObject> BuildOutOfZones()
    {
        var e = CityLayout.PlayableEdge;
        // Reaches from the playable edge to 20 m beyond the land. If e were 250, the depth would
        // be 100 and the centre 300, covering 250 to 350. The south has no volume, because the
        // water lies there.
        var depth = LandEdge - e + 20f;
        var span = (LandEdge * 2f) + 40f;
        (Vector3 Center, Vector3 Size)[] volumes =
        [
            (new(e + (depth * 0.5f), 20f, 0f), new(depth, 60f, span)),
            (new(-e - (depth * 0.5f), 20f, 0f), new(depth, 60f, span)),
            (new(0f, 20f, e + (depth * 0.5f)), new(span, 60f, depth)),
        ];
        var zones = new List<GameObject>();
        // The volumes cross each other in the two northern corners, so something there can be
        // inside two at once, and leaving one does not mean being back in play. In height they
        // reach from -10 to 50.
        foreach (var (center, size) in volumes)
        {
            var zone = new GameObject("OutOfZone") { Layer = Layers.IgnoreRaycast };
            zone.Transform.Position = center;
            TrafficPhysics.AddBox(zone, Vector3.Zero, size, trigger: true);
            zones.Add(zone);
        }
        return zones;
    }

    // ---- start points -------------------------------------------------------------------------

    private static Transform BuildStartPoints(List<ThiefLoop> loops)
    {
        var parent = new GameObject("Positions");
        for (var n = 1; n <= StartPointCount; n++)
        {
            // Points beyond the number of loops start over: with 5 loops, "Position 6" lies on the
            // same spot as "Position 1".
            var loop = loops[(n - 1) % loops.Count];
            var first = loop.Waypoints[0];
            // Needs at least two waypoints at different places, since a zero distance cannot be
            // normalized into a direction.
            var heading = Vector3.Normalize(loop.Waypoints[1] - first);
            // Behind the thief's start at the kerb, facing the same way: on the sidewalk's edge the waiting bike
            // stands clear of the lanes, so the traffic does not queue behind it during the countdown.
            var spot = first - (heading * StartPoints.BikeBehindThief) + (CityLayout.RightOf(heading) * StartPoints.BikeKerbOffset);
            AddPoint(parent.Transform, $"Position {n}", spot, heading);
            // Made once, from the first loop. It is created between "Position 1" and "Position 2",
            // so a child's index under this parent does not match the number in its name.
            if (n == 1)
            {
                // Lies ExtraAheadOfBike metres further along the heading than the bike's start,
                // and in a traffic lane instead of at the kerb. LaneOffsets must have at least two
                // entries.
                var lane = first - (heading * (StartPoints.BikeBehindThief - StartPoints.ExtraAheadOfBike)) +
                    (CityLayout.RightOf(heading) * CityLayout.LaneOffsets[1]);
                AddPoint(parent.Transform, "Position Extra", lane, heading);
            }
        }
        return parent.Transform;
    }

    private static void AddPoint(Transform parent, string name, Vector3 spot, Vector3 heading)
    {
        var point = new GameObject(name);
        point.Transform.SetParent(parent);
        // The height of the spot is replaced by a fixed 0.3, so points begin slightly above the
        // ground whatever height the waypoints have.
        point.Transform.SetPositionAndRotation(new Vector3(spot.X, 0.3f, spot.Z), Rotation3D.LookRotation(heading, Vector3.UnitY));
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static GameObject StaticMesh(Transform parent, string name, MeshBuilder builder, Material material, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent);
        Attach(go, builder.ToMesh(name), material);
        return go;
    }

    private static void Attach(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // Marks the object as one that does not move, so place it before calling this, as AddRamp
        // does.
        renderer.IsStatic = true;
    }

    private static Mesh DomeMesh(float radius, int slices, int stacks)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        // From the zenith down to a little below the horizon, so no gap shows at the skyline.
        for (var st = 0; st <= stacks; st++)
        {
            var v = (float)st / stacks;
            // Goes from 90 degrees down to about -20, since 0.35 radians is roughly 20 degrees.
            // With 12 stacks each ring lies about 9.2 degrees below the last.
            var elevation = (MathF.PI / 2f) - (v * (MathF.PI / 2f + 0.35f));
            // Runs to slices inclusive, so the last vertex of a ring repeats the place of the
            // first with u = 1 instead of 0. Without it the final slice would squeeze the whole
            // texture backwards into its width.
            for (var sl = 0; sl <= slices; sl++)
            {
                var u = (float)sl / slices;
                var az = u * MathF.Tau;
                var dir = new Vector3(MathF.Cos(elevation) * MathF.Sin(az), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(az));
                vertices.Add(dir * radius);
                // Normals point inwards because the dome is viewed from inside.
                normals.Add(-dir);
                // The texture's v runs from the zenith (0) to below the horizon (1); the horizon sits at 0.5.
                var texV = elevation >= 0f ? 0.5f - (elevation / MathF.PI) : 0.5f + (-elevation / 0.7f);
                // At the zenith this gives 0, and at the lowest ring 0.5 + 0.35 / 0.7 = 1. The 0.7
                // is twice the 0.35 used for the elevation, so the two must change together. The
                // clamp catches rounding at the ends.
                uvs.Add(new Vector2(u, Math.Clamp(texV, 0f, 1f)));
            }
        }
        var row = slices + 1;
        for (var st = 0; st < stacks; st++)
        {
            for (var sl = 0; sl < slices; sl++)
            {
                var a = (st * row) + sl;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                // Corners a and b lie on the upper ring, c and d directly below them. In the top
                // row a and b coincide at the zenith, so the first triangle has no area there and
                // the second one fills the slice.
                tris.AddRange([a, c, b, b, c, d]);
            }
        }
        return new Mesh
        {
            Name = "sky dome",
            Vertices = [.. vertices],
            Normals = [.. normals],
            UV = [.. uvs],
            Triangles = [.. tris],
        };
    }
}
