/*
 * Assembles the level's aeroplane, billboard, pickups, spinning star and mine field from generated
 * meshes, and makes the holder for the physics prop stacks. A builder starts with Root, which sets
 * a world pose, then hangs meshes under it through Shape, which sets a local pose, and adds
 * colliders with the volume helpers. Each public builder hands back a gameplay component, not the
 * GameObject, and wires its fields after AddComponent. The looks come from one shared set of
 * materials, so tinting one of them at run time changes every prop that uses it.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Props;

/// <summary>
/// Builds the level's props: every function makes one prop (or group) standing on the ground at
/// <c>position</c>, turned by <c>yaw</c> degrees about the vertical, under <c>parent</c>, and
/// returns its root object. Sizes are metres.
/// </summary>
public static partial class PropBuilders
{
    /// <summary>Fuselage radius and length of the parked aeroplane.</summary>
    private const float BodyRadius = 1.6f;
    /// <summary>
    /// Nominal length, and the collider's. The mesh is a 14 m tube (z -7 to 7) with a nose cone to
    /// 9.5 and a tail cone to -9, so the nose tip pokes half a metre out of the collider.
    /// </summary>
    private const float BodyLength = 18f;
    /// <summary>
    /// Height of the fuselage axis above the ground; with a 1.6 m radius the belly hangs 1 m up.
    /// The landing gear offsets subtract it to reach the ground.
    /// </summary>
    private const float BodyHeight = 2.6f;
    /// <summary>
    /// Length of one wing's collider and trigger, not tip to tip; the wing mesh is 1 m longer.
    /// </summary>
    private const float WingSpan = 8f;
    private const float WingChord = 3.2f;
    private const float WingThickness = 0.35f;
    private const float WingHeight = 2.1f;

    /// <summary>
    /// A parked aeroplane that the bike smashes apart: a body and two wings that break loose, and
    /// trigger volumes over each wing and over the body (riding into the body trigger breaks it all).
    /// </summary>
    public static SmashyPlane Aeroplane(Transform? parent, Vector3 position, float yaw)
    {
        var root = Root("Aeroplane", parent, position, yaw);
        var plane = root.AddComponent<SmashyPlane>();

        // The parts are laid along z, nose forward: a quarter turn about x tips the upright tube
        // and nose cone over, and the opposite turn points the tail cone backwards. The last two
        // boxes are the fin and the tailplane.
        var fuselage = PropMeshes.Combine("Aeroplane Body",
            (PropMeshes.Cylinder(BodyRadius, BodyLength - 4f, 20), PropMeshes.At(Vector3.Zero, new Vector3(90f, 0f, 0f))),
            (PropMeshes.Cone(BodyRadius, 0.35f, 2.5f, 20), PropMeshes.At(new Vector3(0f, 0f, (BodyLength / 2f) - 0.75f), new Vector3(90f, 0f, 0f))),
            (PropMeshes.Cone(BodyRadius, 0.5f, 2f, 20), PropMeshes.At(new Vector3(0f, 0.3f, -(BodyLength / 2f) + 1f), new Vector3(-90f, 0f, 0f))),
            (PropMeshes.Box(new Vector3(0.3f, 3f, 2.4f)), PropMeshes.At(new Vector3(0f, 2.2f, -(BodyLength / 2f) + 1.2f))),
            (PropMeshes.Box(new Vector3(6f, 0.25f, 1.6f)), PropMeshes.At(new Vector3(0f, 0.6f, -(BodyLength / 2f) + 1.2f))));
        var body = Shape("Body", root.Transform, fuselage, Materials.PlaneBody, new Vector3(0f, BodyHeight, 0f));
        BreakablePart(body, new Vector3(BodyRadius * 2f, BodyRadius * 2f, BodyLength));
        // Windows and wheels are children of the body, so they move with it when it breaks loose.
        Shape("Cockpit Windows", body.Transform, PropMeshes.Box(new Vector3(2.2f, 0.6f, 1.2f)), Materials.Glass,
            new Vector3(0f, 0.9f, (BodyLength / 2f) - 2.6f));
        // The wheels are turned to lie with their axle along x. Adding the radius to -BodyHeight
        // puts the tyre's lowest point at ground level: 2.6 - 2.6 + 0.45 - 0.45 = 0.
        for (var side = -1; side <= 1; side += 2)
        {
            Shape(side < 0 ? "Left Gear" : "Right Gear", body.Transform, PropMeshes.Cylinder(0.45f, 0.35f, 12), Materials.Tyre,
                new Vector3(side * 1.1f, -BodyHeight + 0.45f, -1f), new Vector3(0f, 0f, 90f));
        }
        Shape("Nose Gear", body.Transform, PropMeshes.Cylinder(0.35f, 0.3f, 12), Materials.Tyre,
            new Vector3(0f, -BodyHeight + 0.35f, (BodyLength / 2f) - 3f), new Vector3(0f, 0f, 90f));

        plane.body = body;
        plane.leftWing = Wing(root.Transform, -1);
        plane.rightWing = Wing(root.Transform, 1);

        // The volumes reach down to the ground so a bike riding under a wing still hits it.
        PlaneTrigger(plane, "Body Trigger", new Vector3(0f, 2f, 0f), new Vector3((BodyRadius * 2f) + 0.6f, 4.4f, BodyLength + 1f), body: true);
        // Sets the wing triggers apart from the body trigger: the centre at 1.6 + 0.6 + 4 = 6.2
        // makes them start at x = 2.2, while the body trigger ends at 1.9. Widening either by more
        // than the 0.3 m between them makes them overlap, and one spot then reports two parts.
        var wingCentre = BodyRadius + 0.6f + (WingSpan / 2f);
        PlaneTrigger(plane, "Left Wing Trigger", new Vector3(-wingCentre, 1.4f, 0f), new Vector3(WingSpan, 2.8f, WingChord + 1f), left: true);
        PlaneTrigger(plane, "Right Wing Trigger", new Vector3(wingCentre, 1.4f, 0f), new Vector3(WingSpan, 2.8f, WingChord + 1f), right: true);
        return plane;
    }

    /// <summary>
    /// Builds one wing, with side -1 for left and 1 for right; the sign mirrors the offsets, so
    /// both wings share one set of numbers.
    /// </summary>
    private static GameObject Wing(Transform root, int side)
    {
        var name = side < 0 ? "Left Wing" : "Right Wing";
        // The cylinder is the engine, slung under the wing 0.8 m towards the fuselage from the
        // wing's middle.
        var mesh = PropMeshes.Combine(name,
            (PropMeshes.Box(new Vector3(WingSpan + 1f, WingThickness, WingChord)), PropMeshes.At(Vector3.Zero)),
            (PropMeshes.Cylinder(0.55f, 2.4f, 14), PropMeshes.At(new Vector3(side * -0.8f, -0.55f, 0.6f), new Vector3(90f, 0f, 0f))));
        // Sinks the wing root 0.4 m into the fuselage so no gap shows: the centre is at 1.6 + 4.5
        // - 0.4 = 5.7 and the inner end at 1.2. The shorter collider starts at 1.7, just clear of
        // the body's at 1.6, so the two solids don't overlap.
        var centre = side * (BodyRadius + ((WingSpan + 1f) / 2f) - 0.4f);
        var wing = Shape(name, root, mesh, Materials.PlaneWing, new Vector3(centre, WingHeight, 0f));
        BreakablePart(wing, new Vector3(WingSpan, WingThickness + 1.1f, WingChord));
        Shape("Wing Lamp", wing.Transform, PropMeshes.Box(new Vector3(0.3f, 0.2f, 0.3f)), side < 0 ? Materials.LampRed : Materials.LampGreen,
            new Vector3(side * ((WingSpan + 1f) / 2f), 0f, 0f));
        return wing;
    }

    /// <summary>
    /// Makes one trigger child that knows its plane and which part it stands for. Callers set
    /// exactly one of the three flags by name.
    /// </summary>
    private static void PlaneTrigger(SmashyPlane plane, string name, Vector3 centre, Vector3 size,
        bool left = false, bool right = false, bool body = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(plane.Transform, false);
        go.Transform.LocalPosition = centre;
        var trigger = go.AddComponent<SmashyplaneTrigger>();
        trigger.isLeft = left;
        trigger.isRight = right;
        trigger.isBody = body;
        trigger.myParent = plane;
        TriggerVolume(go, size);
    }

    /// <summary>
    /// A billboard across the street that vanishes for 8 s when ridden (or driven) through; its
    /// posts stand just outside the panel and stay solid.
    /// </summary>
    public static BillboardTrigger Billboard(Transform? parent, Vector3 position, float yaw, float width = 7f)
    {
        const float panelHeight = 2.6f;
        const float clearance = 0.4f;
        // The root sits at the panel's centre, 0.4 + 1.3 = 1.7 m above the given ground point, so
        // the local heights below are measured from there.
        var root = Root("Billboard", parent, position + new Vector3(0f, clearance + (panelHeight / 2f), 0f), yaw);
        root.AddComponent<MeshFilter>().Mesh = PropMeshes.Combine("Billboard Panel",
            (PropMeshes.Box(new Vector3(width, panelHeight, 0.15f)), PropMeshes.At(Vector3.Zero)),
            (PropMeshes.Box(new Vector3(width * 0.8f, panelHeight * 0.35f, 0.2f)), PropMeshes.At(new Vector3(0f, 0.3f, 0f))));
        root.AddComponent<MeshRenderer>().SharedMaterial = Materials.Billboard;
        var billboard = root.AddComponent<BillboardTrigger>();
        // Deep enough that a fast bike cannot step over it in one 20 ms physics step.
        TriggerVolume(root, new Vector3(width, panelHeight + clearance, 2.5f), new Vector3(0f, -clearance / 2f, 0f));
        var postHeight = clearance + panelHeight + 0.4f;
        for (var side = -1; side <= 1; side += 2)
        {
            // The height terms cancel to a centre level with the root, so the 3.4 m post stands on
            // the ground and rises 0.4 m above the panel. At the default width its inner face is
            // at 3.675 m, outside the panel edge at 3.5 m.
            var post = Shape(side < 0 ? "Left Post" : "Right Post", root.Transform, PropMeshes.Box(new Vector3(0.25f, postHeight, 0.25f)),
                Materials.Metal, new Vector3(side * ((width / 2f) + 0.3f), (postHeight / 2f) - clearance - (panelHeight / 2f), 0f));
            SolidVolume(post, new Vector3(0.25f, postHeight, 0.25f));
        }
        return billboard;
    }

    /// <summary>A row of floating coins that spin and bob in step along the local forward axis.</summary>
    public static ItemRotator PickupGroup(Transform? parent, Vector3 position, float yaw, int count = 6, float spacing = 2.5f)
    {
        var root = Root("Pickups", parent, position, yaw);
        var rotator = root.AddComponent<ItemRotator>();
        rotator.rotate = true;
        // Coins are spread evenly about the root: six at 2.5 m run from z = -6.25 to 6.25. A count
        // of zero or less leaves a rotator with no coins.
        for (var i = 0; i < Math.Max(0, count); i++)
        {
            var coin = Shape("Coin", root.Transform, PropMeshes.Cylinder(0.45f, 0.1f, 18), Materials.Coin,
                new Vector3(0f, 1f, (i - ((count - 1) / 2f)) * spacing), new Vector3(90f, 0f, 0f));
            coin.AddComponent<CollectyCoin>();
        }
        return rotator;
    }

    /// <summary>A star on a pole that spins in place about its own axes.</summary>
    public static RotateAroundSelf Spinner(Transform? parent, Vector3 position, float yaw, Vector3 dir, float speed)
    {
        var root = Root("Spinning Star", parent, position, yaw);
        var pole = Shape("Pole", root.Transform, PropMeshes.Cylinder(0.12f, 4f, 10), Materials.Metal, new Vector3(0f, 2f, 0f));
        SolidVolume(pole, new Vector3(0.3f, 4f, 0.3f));
        // The component goes on the star alone, so the pole and its collider stay still. The
        // star's centre is 1.4 m above the pole top and its tips reach about 1.31 m, so it clears
        // the pole whatever axis it spins about.
        var star = Shape("Star", root.Transform, PropMeshes.Star(1.3f, 0.3f), Materials.Star, new Vector3(0f, 5.4f, 0f));
        var spinner = star.AddComponent<RotateAroundSelf>();
        spinner.dir = dir;
        spinner.speed = speed;
        return spinner;
    }

    /// <summary>
    /// The holder of the level's sleeping physics props: build stacks under it with
    /// <see cref="PropStack"/>. It lists them and shows them when the level starts.
    /// </summary>
    public static UnfreezeManager PhysicsProps(Transform? parent)
    {
        // Root sets a world pose, so the holder lies at the world origin even under a moved
        // parent.
        var root = Root("Physics Props", parent, Vector3.Zero, 0f);
        var manager = root.AddComponent<UnfreezeManager>();
        root.AddComponent<ShowPhysicsPropsOnStart>();
        return manager;
    }

    /// <summary>
    /// A stretch of ground between a start and an end line, <paramref name="length"/> long along the
    /// local forward axis, with decorative mines spread over it at least <paramref name="spacing"/> apart.
    /// </summary>
    public static MineField MineFieldStretch(Transform? parent, Vector3 position, float yaw, float length = 120f, float width = 16f,
        int mines = 40, float spacing = 6f)
    {
        // The root stays unturned; yaw enters only through turn, which Local applies to each
        // point.
        var root = Root("Mine Field", parent, position, 0f);
        var field = root.AddComponent<MineField>();
        field.minDistance = spacing;
        field.numMines = mines;
        var turn = Rotation3D.Euler(0f, yaw, 0f);
        Vector3 Local(float x, float z) => position + Vector3.Transform(new Vector3(x, 0f, z), turn);

        // The field's edges are axis-aligned: the markers bound the turned stretch.
        var corners = new[] { Local(-width / 2f, 0f), Local(width / 2f, 0f), Local(-width / 2f, length), Local(width / 2f, length) };
        // Turned fields get bounds larger than themselves: 120 by 16 m at 45 degrees is bounded by
        // a square of about 96 m, of which the stretch covers roughly a fifth.
        var min = corners.Aggregate(Vector3.Min);
        var max = corners.Aggregate(Vector3.Max);
        field.leftPoint = Marker("Left", root.Transform, new Vector3(min.X, position.Y, position.Z));
        field.rightPoint = Marker("Right", root.Transform, new Vector3(max.X, position.Y, position.Z));
        field.frontPoint = Marker("Front", root.Transform, new Vector3(position.X, position.Y, max.Z));
        field.backPoint = Marker("Back", root.Transform, new Vector3(position.X, position.Y, min.Z));

        // A template for the field's source_object, parked 50 m below ground and switched off. The
        // mines placed below are built afresh, not copied from it.
        var model = MineModel(root.Transform, "Mine Model", position + new Vector3(0f, -50f, 0f));
        model.GameObject.SetActive(false);
        field.source_object = model;

        // Placement is random, but from the shared generator: same seed, same field.
        var placed = 0;
        // Rejected positions use up tries too, so the loop ends after mines * numTries attempts
        // and a crowded or slanted field may hold fewer mines than asked for.
        for (var tries = 0; placed < mines && tries < mines * field.numTries; tries++)
        {
            if (!field.tryPos(mines))
            {
                continue;
            }
            // Undoes the offset and the turn to test the candidate in the stretch's own axes,
            // since a point inside the bounds can still lie outside the turned rectangle.
            var local = Vector3.Transform(field.cachedPos - position, Quaternion.Inverse(turn));
            if (MathF.Abs(local.X) > width / 2f || local.Z < 0f || local.Z > length)
            {
                continue;
            }
            field.spawnList.Add(MineModel(root.Transform, "Mine", field.cachedPos));
            placed++;
        }

        // Both lines lie 1 m beyond the stretch, and their triggers are 1 m deep, so a rider
        // crosses the start before the first possible mine centre and the end after the last.
        EndLine(root.Transform, "Mine Field Start", Local(0f, -1f), yaw, width, isStart: true);
        EndLine(root.Transform, "Mine Field End", Local(0f, length + 1f), yaw, width, isStart: false);
        return field;
    }

    private static Mine MineModel(Transform parent, string name, Vector3 at)
    {
        var go = Shape(name, parent, PropMeshes.Combine("Mine",
                (PropMeshes.Cylinder(0.4f, 0.14f, 14), PropMeshes.At(Vector3.Zero)),
                (PropMeshes.Cylinder(0.1f, 0.1f, 8), PropMeshes.At(new Vector3(0f, 0.1f, 0f)))),
            Materials.Mine, Vector3.Zero);
        // Set in world space after parenting, replacing the zero local position; 0.07 is half the
        // disc's thickness, which rests it on the ground.
        go.Transform.Position = at + new Vector3(0f, 0.07f, 0f);
        TriggerVolume(go, new Vector3(0.9f, 0.4f, 0.9f));
        return go.AddComponent<Mine>();
    }

    private static void EndLine(Transform parent, string name, Vector3 at, float yaw, float width, bool isStart)
    {
        var go = Shape(name, parent, PropMeshes.Box(new Vector3(width, 0.02f, 0.6f)), isStart ? Materials.LineStart : Materials.LineEnd, Vector3.Zero);
        go.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.01f, 0f), Rotation3D.Euler(0f, yaw, 0f));
        go.AddComponent<MinefieldStartEnd>().isStart = isStart;
        // Raised by half its height so the volume stands on the line, not half buried.
        TriggerVolume(go, new Vector3(width, 3f, 1f), new Vector3(0f, 1.5f, 0f));
    }

    /// <summary>
    /// Takes a world position, assigned after parenting so that the parent's own pose doesn't shift
    /// it.
    /// </summary>
    private static Transform Marker(string name, Transform parent, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.Position = at;
        return t;
    }

    /// <summary>
    /// Position and yaw are in world space even when a parent is given; a null parent leaves the
    /// object at the top level.
    /// </summary>
    private static GameObject Root(string name, Transform? parent, Vector3 position, float yaw)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        go.Transform.SetPositionAndRotation(position, Rotation3D.Euler(0f, yaw, 0f));
        return go;
    }

    /// <summary>
    /// The pose is relative to the parent, unlike Root's. It adds no collider, so a shape is only
    /// scenery until its caller adds one.
    /// </summary>
    private static GameObject Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition,
        Vector3 localEuler = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetLocalPositionAndRotation(localPosition, Rotation3D.Euler(localEuler));
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = true;
        return go;
    }

    /// <summary>The props' shared looks.</summary>
    private static class Materials
    {
        public static readonly Material PlaneBody = Lit("Aeroplane Body", new Color(0.92f, 0.93f, 0.95f));
        public static readonly Material PlaneWing = Lit("Aeroplane Wing", new Color(0.75f, 0.78f, 0.82f));
        public static readonly Material Glass = Lit("Cockpit Glass", new Color(0.1f, 0.15f, 0.25f));
        public static readonly Material Tyre = Lit("Tyre", new Color(0.08f, 0.08f, 0.08f));
        public static readonly Material LampRed = Glow("Lamp Red", new Color(1f, 0.1f, 0.1f));
        public static readonly Material LampGreen = Glow("Lamp Green", new Color(0.1f, 1f, 0.2f));
        public static readonly Material Billboard = Lit("Billboard", new Color(0.95f, 0.55f, 0.1f));
        public static readonly Material Metal = Lit("Metal", new Color(0.45f, 0.47f, 0.5f));
        public static readonly Material Coin = Glow("Coin", new Color(1f, 0.8f, 0.15f));
        public static readonly Material Star = Glow("Star", new Color(0.3f, 0.8f, 1f));
        /// <summary>
        /// Used by the stacks, whose colours are in their vertices; white leaves those unchanged.
        /// </summary>
        public static readonly Material Painted = Lit("Painted Prop", Color.White);
        public static readonly Material Mine = Lit("Mine", new Color(0.2f, 0.24f, 0.16f));
        public static readonly Material LineStart = Lit("Start Line", new Color(0.95f, 0.95f, 0.2f));
        public static readonly Material LineEnd = Lit("End Line", new Color(0.95f, 0.2f, 0.2f));

        private static Material Lit(string name, Color color) => new(name) { Color = color };

        /// <summary>
        /// Emits 60% of its own colour, so the coin's (1, 0.8, 0.15) glows with (0.6, 0.48, 0.09).
        /// </summary>
        private static Material Glow(string name, Color color) => new(name) { Color = color, EmissionColor = color * 0.6f };
    }
}
