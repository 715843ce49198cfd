using System.Numerics;
using SirenRider.Content.Props;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.City;

/// <summary>The stunt props, pickups and sleeping physics props placed in the city.</summary>
public sealed record CityPropSet(
    SmashyPlane Aeroplane,
    IReadOnlyList<BillboardTrigger> Billboards,
    IReadOnlyList<ItemRotator> Pickups,
    IReadOnlyList<RotateAroundSelf> Spinners,
    UnfreezeManager PhysicsProps,
    IReadOnlyList<GameObject> Stacks,
    MineField MineField);

/// <summary>
/// Places the level props off the traffic lanes: the parked aeroplane on the open grass east of the grid
/// near the water, billboards across main streets between the crossings (their posts stand on the
/// sidewalks), coin rows over the park paths, the plaza ramp and the quay, spinning stars, stacks of
/// barrel columns, box pallets and cone stacks on the plaza, the park paths, sidewalks and the quay, and a mine-field
/// stretch along the quay. Everything but the mine spread is fixed; the mines follow the city's seed.
/// </summary>
public static class CityProps
{
    /// <summary>Where the aeroplane stands (its centre on the ground) and which way its nose points.</summary>
    public static readonly Vector3 AeroplaneSpot = new(292f, 0f, -205f);

    public const float AeroplaneYaw = 0f;

    /// <summary>The plaza's centre on its paving (the fountain stands here).</summary>
    public static Vector3 PlazaCentre => new(
        (CityLayout.StreetCoordinate(CityBuilder.PlazaBlock.I) + CityLayout.StreetCoordinate(CityBuilder.PlazaBlock.I + 1)) * 0.5f,
        CityLayout.CurbHeight,
        (CityLayout.StreetCoordinate(CityBuilder.PlazaBlock.J) + CityLayout.StreetCoordinate(CityBuilder.PlazaBlock.J + 1)) * 0.5f);

    /// <summary>
    /// The middle of the plaza's row of barrel columns, north-west of the fountain, facing riders coming
    /// up from the south with the whole plaza as a run-up.
    /// </summary>
    public static Vector3 PlazaBarrels => PlazaCentre + new Vector3(-12f, 0f, 18f);

    /// <summary>The heights of the plaza's barrel columns from west to east: the tallest, in the middle, faces the run-up.</summary>
    public static readonly IReadOnlyList<int> PlazaBarrelHeights = [1, 2, 3, 2, 1];

    /// <summary>The billboard across the middle north-south street, between the crossings at z = -64 and 0.</summary>
    public static Vector3 MainBillboard => new(CityLayout.StreetCoordinate(4), 0f, CityLayout.StreetCoordinate(3) + (CityLayout.Pitch * 0.5f));

    /// <summary>The quay's centre line (between the bollards and the city's outer sidewalk).</summary>
    public static float QuayZ => (CityLayout.WaterEdgeZ + (-CityLayout.HalfExtent - CityLayout.HalfRoad - CityLayout.SidewalkWidth)) * 0.5f;

    public static CityPropSet Build(Transform parent, int seed)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject("Level Props");
        root.Transform.SetParent(parent);
        var props = root.Transform;
        var curb = CityLayout.CurbHeight;

        var plane = PropBuilders.Aeroplane(props, AeroplaneSpot, AeroplaneYaw);

        // Across the street the panel spans the carriageway and the posts stand just past the curbs;
        // mid-block keeps them clear of the corner lamps and the street trees.
        var roadWidth = CityLayout.HalfRoad * 2f;
        var midBlock = CityLayout.Pitch * 0.5f;
        var billboards = new List<BillboardTrigger>
        {
            PropBuilders.Billboard(props, MainBillboard, 0f, roadWidth),
            PropBuilders.Billboard(props, new Vector3(CityLayout.StreetCoordinate(5) + midBlock, 0f, CityLayout.StreetCoordinate(4)), 90f, roadWidth),
            PropBuilders.Billboard(props, new Vector3(CityLayout.StreetCoordinate(2), 0f, CityLayout.StreetCoordinate(6) + midBlock), 0f, roadWidth),
            PropBuilders.Billboard(props, new Vector3(CityLayout.StreetCoordinate(2) + midBlock, 0f, CityLayout.StreetCoordinate(1)), 90f, roadWidth),
            PropBuilders.Billboard(props, new Vector3(CityLayout.StreetCoordinate(6), 0f, CityLayout.StreetCoordinate(5) + midBlock), 0f, roadWidth),
        };

        var park0 = ParkCentre(0);
        var park1 = ParkCentre(1);
        var plaza = PlazaCentre;
        var pickups = new List<ItemRotator>
        {
            PropBuilders.PickupGroup(props, park0 + new Vector3(0f, 0f, -14f), 0f),
            PropBuilders.PickupGroup(props, park1 + new Vector3(12f, 0f, 0f), 90f),
            // Over the lip of the plaza's north ramp: caught in the jump.
            PropBuilders.PickupGroup(props, plaza + new Vector3(0f, 1.6f, 19f), 0f, 4),
            PropBuilders.PickupGroup(props, new Vector3(-200f, 0f, QuayZ), 90f, 8),
            PropBuilders.PickupGroup(props, AeroplaneSpot + new Vector3(-16f, 0f, 0f), 0f, 5),
        };

        var spinners = new List<RotateAroundSelf>
        {
            PropBuilders.Spinner(props, plaza + new Vector3(-18f, 0f, 18f), 0f, Vector3.UnitY, 2f),
            PropBuilders.Spinner(props, plaza + new Vector3(18f, 0f, -18f), 0f, Vector3.UnitZ, 1.5f),
            PropBuilders.Spinner(props, park1 + new Vector3(-8f, 0f, -8f), 0f, Vector3.UnitY, 2.5f),
            PropBuilders.Spinner(props, AeroplaneSpot + new Vector3(-14f, 0f, 14f), 0f, new Vector3(0f, 1f, 1f), 1.5f),
        };

        var physics = PropBuilders.PhysicsProps(props);
        var holder = physics.Transform;
        // A sidewalk's middle, measured from its street's centre line.
        var walk = CityLayout.HalfRoad + (CityLayout.SidewalkWidth * 0.5f);
        var stacks = new List<GameObject>
        {
            PropBuilders.PropStack(holder, PlazaBarrels, 0f, PropStackKind.Barrels, [.. PlazaBarrelHeights]),
            PropBuilders.PropStack(holder, plaza + new Vector3(12f, 0f, 0f), 0f, PropStackKind.Boxes, 2, 3, 2),
            PropBuilders.PropStack(holder, plaza + new Vector3(0f, 0f, -20f), 0f, PropStackKind.Cones, 3, 5, 6, 5, 3),
            PropBuilders.PropStack(holder, park0 + new Vector3(0f, 0f, 14f), 0f, PropStackKind.Barrels, 2, 3, 2),
            PropBuilders.PropStack(holder, park1 + new Vector3(-14f, 0f, 0f), 90f, PropStackKind.Boxes, 1, 2, 2, 1),
            // Along the sidewalks of the middle streets, turned to lie along the walk.
            PropBuilders.PropStack(holder, new Vector3(CityLayout.StreetCoordinate(4) + walk, curb, CityLayout.StreetCoordinate(2) + midBlock), 90f, PropStackKind.Boxes, 2, 2),
            PropBuilders.PropStack(holder, new Vector3(CityLayout.StreetCoordinate(3) + midBlock, curb, CityLayout.StreetCoordinate(4) - walk), 0f, PropStackKind.Barrels, 2, 1, 2),
            PropBuilders.PropStack(holder, new Vector3(30f, 0f, QuayZ), 90f, PropStackKind.Barrels, 2, 3, 3, 2),
            PropBuilders.PropStack(holder, AeroplaneSpot + new Vector3(16f, 0f, 12f), 90f, PropStackKind.Cones, 2, 3, 4, 4, 3, 2),
        };

        // The mine spread draws on the shared generator: seed it from the city for this field, then
        // hand the generator back on a seed drawn from its own stream, so what follows stays as random.
        var resume = SharedRandom.Range(int.MinValue, int.MaxValue);
        SharedRandom.InitState(unchecked((seed * 31) + 7));
        var field = PropBuilders.MineFieldStretch(props, new Vector3(-135f, 0.02f, QuayZ), 90f, 110f, 14f, 30, 5f);
        SharedRandom.InitState(resume);

        return new CityPropSet(plane, billboards, pickups, spinners, physics, stacks, field);
    }

    /// <summary>The centre of a park block on its lawn (0 = western block).</summary>
    public static Vector3 ParkCentre(int index)
    {
        var (i, j) = CityBuilder.ParkBlocks[index];
        return new Vector3(
            (CityLayout.StreetCoordinate(i) + CityLayout.StreetCoordinate(i + 1)) * 0.5f,
            CityLayout.CurbHeight + 0.01f,
            (CityLayout.StreetCoordinate(j) + CityLayout.StreetCoordinate(j + 1)) * 0.5f);
    }

    /// <summary>A pose <paramref name="distance"/> metres short of <paramref name="target"/>, coming from <paramref name="from"/>, facing it.</summary>
    public static (Vector3 Position, Quaternion Rotation) Approach(Vector3 target, Vector3 from, float distance)
    {
        var dir = target - from;
        dir.Y = 0f;
        dir = dir.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(dir);
        var spot = target - (dir * distance);
        return (new Vector3(spot.X, from.Y, spot.Z), Rotation3D.LookRotation(dir, Vector3.UnitY));
    }
}
