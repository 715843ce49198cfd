/*
 * Lays out a square street grid in city coordinates and spawns traffic cars on it. Build collects
 * quads and boxes in mesh builders, has BuildBlock fill each block between the roads, and turns
 * every finished builder into a static object through Static. Pavements, facades and roofs get
 * meshes per block, while lamp poles and bulbs from all blocks gather in two builders that Build
 * owns. Building heights, gaps and looks come from one seeded generator, so the order of its draws
 * decides the city; SpawnCarOnRandomLane uses the caller's generator and leaves that sequence
 * alone.
 */
using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using Color = SirenRider.Engine.Rendering.Color;

namespace SirenRider.Content.Demo;

/// <summary>
/// A grid city for the demo: roads every <see cref="DemoScene.BlockPitch"/> metres with lane markings,
/// pavements, and blocks of buildings of mixed heights and facades, plus street lamps. All of it is
/// static, so the renderer merges it into a few large batches.
/// </summary>
public sealed class DemoCityBuilder(int seed)
{
    /// <summary>
    /// Drawn from only in BuildBlock. One more or one fewer draw there changes every later building
    /// for the same seed, and a second Build on the same instance would carry on the sequence
    /// instead of repeating the city.
    /// </summary>
    private readonly Random rng = new(seed);

    /// <summary>Centre line of road number <paramref name="index"/> (x for north-south roads, z for east-west ones).</summary>
    public static float RoadCentre(int index) => index * DemoScene.BlockPitch;

    /// <summary>A point in the northbound lane of north-south road <paramref name="road"/>, <paramref name="block"/> blocks up.</summary>
    public static Vector3 LanePoint(int road, int block, float offset) =>
        new(RoadCentre(road) + 3f, 0f, RoadCentre(block) + (DemoScene.BlockPitch * 0.5f) + offset);

    public void Build()
    {
        var root = new GameObject("City");
        var roads = new MeshBuilder();
        var crossings = new MeshBuilder();
        var n = DemoScene.Blocks;
        var half = DemoScene.RoadWidth * 0.5f;
        var extent = n * DemoScene.BlockPitch;
        // A grid of n blocks a side has n + 1 roads, hence the inclusive bound. Each road has n
        // stretches between its n + 1 junctions. Here c is the x of a north-south road and the z
        // of the east-west road with the same number.
        for (var i = 0; i <= n; i++)
        {
            var c = RoadCentre(i);
            for (var j = 0; j < n; j++)
            {
                // Stretches stop half a road width short of the junction centres, so they meet the
                // junction quads edge to edge instead of overlapping at the same height, which
                // would flicker. The grid is square, so the same two values serve as the x range
                // of the east-west stretch.
                var z0 = RoadCentre(j) + half;
                var z1 = RoadCentre(j + 1) - half;
                // North-south stretch: texture u across the road, v along it (one repeat per 8 m).
                roads.AddQuad(new Vector3(c - half, 0f, z0), new Vector3(c - half, 0f, z1), new Vector3(c + half, 0f, z1),
                    new Vector3(c + half, 0f, z0), Color.White,
                    new Vector2(0f, 0f), new Vector2(0f, (z1 - z0) / 8f), new Vector2(1f, (z1 - z0) / 8f), new Vector2(1f, 0f));
                // East-west stretch.
                roads.AddQuad(new Vector3(z0, 0f, c + half), new Vector3(z1, 0f, c + half), new Vector3(z1, 0f, c - half),
                    new Vector3(z0, 0f, c - half), Color.White,
                    new Vector2(0f, 0f), new Vector2(0f, (z1 - z0) / 8f), new Vector2(1f, (z1 - z0) / 8f), new Vector2(1f, 0f));
            }
            for (var j = 0; j <= n; j++)
            {
                var cz = RoadCentre(j);
                // Junctions: plain asphalt from the unmarked part of the road texture.
                crossings.AddQuad(new Vector3(c - half, 0f, cz - half), new Vector3(c - half, 0f, cz + half), new Vector3(c + half, 0f, cz + half),
                    new Vector3(c + half, 0f, cz - half), Color.White,
                    new Vector2(0.15f, 0f), new Vector2(0.15f, 1.5f), new Vector2(0.4f, 1.5f), new Vector2(0.4f, 0f));
            }
        }
        var roadMat = new Material("road") { MainTexture = GameAssets.Road };
        Static(root, "Roads", roads, roadMat);
        Static(root, "Junctions", crossings, roadMat);

        var ground = new MeshBuilder();
        // Reaches 600 m past the outermost road centre lines on each side and lies 5 cm below the
        // roads, so the two surfaces never share a plane.
        ground.AddGround(-600f, -600f, extent + 600f, extent + 600f, -0.05f, new Color(0.33f, 0.38f, 0.3f), new Vector2(8f, 8f));
        Static(root, "Ground", ground, new Material("ground") { MainTexture = GameAssets.Pavement, TextureScale = new Vector2(1f, 1f) });

        var pavementMat = new Material("pavement") { MainTexture = GameAssets.Pavement };
        var roofMat = new Material("roof") { MainTexture = GameAssets.Roof };
        // Made once and shared by all blocks; the index is the variant number BuildBlock draws for
        // a building.
        var facadeMats = new Material[GameAssets.FacadeVariants];
        for (var v = 0; v < facadeMats.Length; v++)
        {
            facadeMats[v] = new Material("facade" + v) { MainTexture = GameAssets.Facade(v) };
        }
        var lampMat = new Material("lamp") { Shading = ShadingMode.Unlit, EmissionColor = new Color(1f, 0.85f, 0.55f) };
        var poleMat = new Material("pole") { Color = new Color(0.25f, 0.26f, 0.28f) };
        var poles = new MeshBuilder();
        var bulbs = new MeshBuilder();
        for (var bx = 0; bx < n; bx++)
        {
            for (var bz = 0; bz < n; bz++)
            {
                BuildBlock(root, bx, bz, pavementMat, roofMat, facadeMats, poles, bulbs);
            }
        }
        // Must follow the block loop, since BuildBlock is what fills these two builders.
        Static(root, "Lamp Poles", poles, poleMat);
        Static(root, "Lamp Bulbs", bulbs, lampMat);

        // A few real lamps along the police car's lap; the rest glow by their emissive bulbs.
        for (var k = 0; k < 8; k++)
        {
            var lamp = new GameObject("Street Light " + k);
            lamp.Transform.SetParent(root.Transform, false);
            // All eight stand 7.5 m east of the centre line of north-south road 2, from 32 m to
            // 480 m beyond east-west road 2. The count and spacing are fixed and do not follow the
            // size of the grid.
            lamp.Transform.Position = new Vector3(RoadCentre(2) + 7.5f, 6f, RoadCentre(2) + 32f + (k * 64f));
            var l = lamp.AddComponent<Light>();
            l.Color = new Color(1f, 0.8f, 0.5f);
            l.Range = 18f;
            l.Intensity = 1.2f;
        }
    }

    private void BuildBlock(GameObject root, int bx, int bz, Material pavementMat, Material roofMat, Material[] facadeMats,
        MeshBuilder poles, MeshBuilder bulbs)
    {
        var half = DemoScene.RoadWidth * 0.5f;
        var x0 = RoadCentre(bx) + half;
        var x1 = RoadCentre(bx + 1) - half;
        var z0 = RoadCentre(bz) + half;
        var z1 = RoadCentre(bz + 1) - half;
        var block = new GameObject($"Block {bx},{bz}");
        block.Transform.SetParent(root.Transform, false);
        var pavement = new MeshBuilder();
        pavement.AddBox(new Vector3(x0, 0f, z0), new Vector3(x1, 0.15f, z1), Color.White, new Vector2(4f, 4f), uv: BoxUv.FromTop);
        Static(block, "Pavement", pavement, pavementMat);

        // One builder per facade variant, so buildings of a block that share a facade also share a
        // mesh and a material.
        var facades = new MeshBuilder[facadeMats.Length];
        for (var i = 0; i < facades.Length; i++)
        {
            facades[i] = new MeshBuilder();
        }
        var roofs = new MeshBuilder();
        const int lots = 3;
        var inset = 3f;
        var lotW = (x1 - x0 - (2 * inset)) / lots;
        var lotD = (z1 - z0 - (2 * inset)) / lots;
        // Taller towers toward the middle of the city.
        var centre = DemoScene.Blocks * 0.5f;
        // Falls linearly from 1 at the middle of the grid to 0 at half its width away. With 8
        // blocks a side, say, block 4,4 has its middle 0.71 blocks from the centre, giving 1 -
        // 0.71 / 4 = 0.82; a draw of 13 below then adds (int)10.7 = 10 floors.
        var nearCentre = 1f - (MathF.Sqrt(((bx + 0.5f - centre) * (bx + 0.5f - centre)) + ((bz + 0.5f - centre) * (bz + 0.5f - centre))) / centre);
        for (var lx = 0; lx < lots; lx++)
        {
            for (var lz = 0; lz < lots; lz++)
            {
                if (lx == 1 && lz == 1)
                {
                    continue; // courtyard
                }
                var floors = 3 + rng.Next(0, 4) + (int)(nearCentre * rng.Next(0, 14));
                var h = floors * 3.2f;
                // Taken off all four sides of the lot: 0.6 to 1.8 m, so neighbouring buildings
                // stand 1.2 to 3.6 m apart.
                var gap = 0.6f + ((float)rng.NextDouble() * 1.2f);
                var min = new Vector3(x0 + inset + (lx * lotW) + gap, 0.15f, z0 + inset + (lz * lotD) + gap);
                var max = new Vector3(x0 + inset + ((lx + 1) * lotW) - gap, 0.15f + h, z0 + inset + ((lz + 1) * lotD) - gap);
                var variant = rng.Next(0, facades.Length);
                var tint = 0.85f + ((float)rng.NextDouble() * 0.3f);
                // One texture repeat is four bays of 3.5 m by four floors.
                facades[variant].AddBox(min, max, new Color(tint, tint, tint), new Vector2(14f, 12.8f), top: false, uv: BoxUv.FromTop);
                // The facade box is made without a top; this 0.4 m slab starts at the wall's upper
                // edge and closes it.
                roofs.AddBox(min with { Y = max.Y }, max with { Y = max.Y + 0.4f }, Color.White, new Vector2(4f, 4f), uv: BoxUv.FromTop);
            }
        }
        for (var i = 0; i < facades.Length; i++)
        {
            // A variant no building of this block drew leaves its builder empty, and gets no
            // object.
            if (facades[i].VertexCount > 0)
            {
                Static(block, "Facades " + i, facades[i], facadeMats[i]);
            }
        }
        Static(block, "Roofs", roofs, roofMat);

        // A lamp post at each corner of the block.
        foreach (var (px, pz) in new[] { (x0 + 1f, z0 + 1f), (x1 - 1f, z0 + 1f), (x0 + 1f, z1 - 1f), (x1 - 1f, z1 - 1f) })
        {
            poles.AddBox(new Vector3(px - 0.1f, 0.15f, pz - 0.1f), new Vector3(px + 0.1f, 6f, pz + 0.1f), Color.White, uv: BoxUv.FromTop);
            // The bulb encloses the pole's top at 6 m. Its underside is included because it is
            // seen from the street below.
            bulbs.AddBox(new Vector3(px - 0.3f, 5.8f, pz - 0.3f), new Vector3(px + 0.3f, 6.1f, pz + 0.3f), Color.White, bottom: true, uv: BoxUv.FromTop);
        }
    }

    /// <summary>
    /// The vertices already hold city coordinates, so the object stays at its parent's origin;
    /// offsetting a block's object as well would shift its geometry twice.
    /// </summary>
    private static void Static(GameObject parent, string name, MeshBuilder mesh, Material material)
    {
        var go = new GameObject(name) { Layer = Layers.Road };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh.ToMesh(name);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.IsStatic = true;
    }

    /// <summary>A traffic car in a random lane of a random street, facing along it.</summary>
    public GameObject SpawnCarOnRandomLane(Random random, string name)
    {
        ArgumentNullException.ThrowIfNull(random);
        // The upper bound is exclusive, so this gives 0 to Blocks, both border roads included.
        var road = random.Next(0, DemoScene.Blocks + 1);
        var along = (float)random.NextDouble() * DemoScene.Blocks * DemoScene.BlockPitch;
        var forward = random.Next(2) == 0;
        var northSouth = random.Next(2) == 0;
        var lane = forward ? 3f : -3f;
        Vector3 pos;
        Quaternion rot;
        if (northSouth)
        {
            pos = new Vector3(RoadCentre(road) + lane, 0f, along);
            rot = forward ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        else
        {
            // Traffic keeps right. The right of a car heading +z is +x, but the right of one
            // heading +x is -z, so the lane offset is subtracted here and added above.
            pos = new Vector3(along, 0f, RoadCentre(road) - lane);
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, forward ? MathF.PI * 0.5f : -MathF.PI * 0.5f);
        }
        var paints = CarModel.Paints;
        return GameAssets.Car.Spawn(name, paints[random.Next(paints.Length)], pos, rot);
    }
}
