/*
 * Assembles a complete vehicle as a tree of game objects from a design record. Build makes the
 * root with its rigidbody and collider, hangs a main body node from it at the rear axle, and adds
 * wheels, bodywork, rider, lamps, sounds and effects through the private helpers. It then fills a
 * settings object, lets the design's Tune change it, and hands the finished pieces to the control,
 * animation, crash and police light components, which share the same instances. Positions are
 * local to the parent node, so a part's parent decides whether it moves with the steering or with
 * the body.
 */
using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Content.Bikes;

/// <summary>What makes one police vehicle look and ride as it does.</summary>
public sealed class BikeDesign
{
    /// <summary>
    /// Also names the root object and prefixes its paint and trim materials.
    /// </summary>
    public required string Name { get; init; }

    public required Color Paint { get; init; }

    public Color Trim { get; init; } = new(0.12f, 0.12f, 0.14f);

    public Color Suit { get; init; } = new(0.1f, 0.16f, 0.32f);

    /// <summary>Distance between the axles in metres.</summary>
    public float Wheelbase { get; init; } = 1.45f;

    /// <summary>Body mass in kilograms (bike and rider).</summary>
    public float Mass { get; init; } = 1000f;

    /// <summary>Air and rolling resistance: the body's linear drag.</summary>
    public float Drag { get; init; } = 0.05f;

    /// <summary>A fairing round the front (touring and sport bikes).</summary>
    public bool Fairing { get; init; }

    /// <summary>A car body over the two centre-plane wheels instead of a bike.</summary>
    public bool IsCar { get; init; }

    /// <summary>Wheels: a 200 kg wheel spins up and down briskly enough for the tyre to keep its grip.</summary>
    public WheelSetting Wheels { get; init; } = new() { Weight = 200f };

    /// <summary>Changes from the default tuning values.</summary>
    public required Action<BikeSetting> Tune { get; init; }
}

/// <summary>Builds a rideable police vehicle: body, wheels, handlebar, rider, lamps, sounds, effects and viewpoints.</summary>
public static class BikeModels
{
    /// <summary>
    /// Surface tag for the ground entry that Build makes with Grounded false and no rolling sound.
    /// Grass and sand get Grounded true and a sound for both braking and rolling.
    /// </summary>
    public const string StreetTag = "street";

    /// <summary>Carried by every object of the vehicle with a collider, so what it hits knows the player hit it.</summary>
    public const string PlayerTag = "Player";
    public const string GrassTag = "Grass";
    public const string SandTag = "Sand";

    /// <summary>
    /// The given position is the point midway between the axles, at axle height. With a wheelbase
    /// of 1.45 the rear axle sits at z = -0.725 and the front at z = 0.725 in the root's space.
    /// Throws on a null design; the returned root holds the whole vehicle.
    /// </summary>
    public static GameObject Build(BikeDesign design, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(design);
        // The game registers its sounds at start-up; a test or a tool building a bike alone needs them too.
        if (!AudioClips.Exists(GameAssets.Clips.EngineIdle))
        {
            // One clip stands for its whole set: if the idle clip exists, the set counts as
            // registered and is not registered again. This must come before the Sound calls below,
            // which look clips up by name. The surface sounds are handled the same way.
            GameAssets.RegisterAll();
        }
        if (!AudioClips.Exists(SurfaceSounds.Skid))
        {
            SurfaceSounds.RegisterAll();
        }
        // Materials are created anew for each vehicle, while the meshes from BikeShapes are
        // shared. Changing a colour here therefore stays within this vehicle.
        var paint = new Material(design.Name + " paint") { Color = design.Paint };
        var trim = new Material(design.Name + " trim") { Color = design.Trim };
        var chrome = new Material("chrome") { Color = new Color(0.75f, 0.76f, 0.8f) };
        var tyre = new Material("tyre") { Color = new Color(0.06f, 0.06f, 0.06f) };
        var glass = new Material("glass") { Color = new Color(0.6f, 0.75f, 0.9f, 0.5f), Transparent = true };
        var white = new Material("white") { Color = new Color(0.95f, 0.95f, 0.95f) };

        // The layer has to be set before any child is made, because BikeShapes.Node and Part copy
        // it from their parent at creation. They do not copy the tag, so objects that need
        // PlayerTag get it by hand.
        var root = new GameObject(design.Name) { Layer = Layers.Bike, Tag = PlayerTag };
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = design.Mass;
        body.Drag = design.Drag;
        body.AngularDrag = 10f;

        var r = design.Wheels.Radius;
        var half = design.Wheelbase * 0.5f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = design.IsCar ? new Vector3(0f, 0.35f, 0f) : new Vector3(0f, 0.3f, 0f);
        // The bike's box is shorter than its wheelbase: at 1.45 it is 1.25 long and ends 0.1
        // inside each axle, leaving the ends to the wheel colliders. The car's box runs 0.6 past
        // each axle.
        box.Size = design.IsCar ? new Vector3(1.7f, 0.7f, design.Wheelbase + 1.2f) : new Vector3(0.36f, 0.5f, design.Wheelbase - 0.2f);

        // The main body pivots on the rear axle, so a wheelie lifts the front.
        var main = BikeShapes.Node(root.Transform, "MainBody", new Vector3(0f, 0f, -half));
        // Sits at the origin of the main body, so the rear axle stays in place when the body
        // pitches round it.
        var axleBack = BikeShapes.Node(main, "AxleBack", Vector3.Zero);
        var wheelBack = WheelModel(axleBack, "WheelBack", r, design, tyre, chrome);
        var steer = BikeShapes.Node(main, "Handlebar", new Vector3(0f, 0.62f, design.Wheelbase - 0.12f));
        // This offset cancels the handlebar's own, which puts the front axle at (0, 0, wheelbase)
        // in the main body's space. It is still a child of the handlebar, so it turns with it.
        // Change the two offsets together or the front wheel leaves the axle line.
        var axleFront = BikeShapes.Node(steer, "AxleFront", new Vector3(0f, -0.62f, 0.12f));
        var wheelFront = WheelModel(axleFront, "WheelFront", r, design, tyre, chrome);

        var ik = new IKPointsClass();
        // Both branches below must set the seat and its parent, as the rider is built from them
        // afterwards.
        Transform seatParent;
        Vector3 seat;
        if (design.IsCar)
        {
            CarBody(main, design, paint, trim, glass, white);
            seatParent = main;
            // The driver sits on the left: x = -0.4 is shared by the seat, the steering wheel and
            // the cockpit view, and the pedals lie 0.1 to either side of it.
            seat = new Vector3(-0.4f, 0.25f, half - 0.15f);
            var wheel = BikeShapes.Node(main, "Steering Wheel", new Vector3(-0.4f, 0.78f, half + 0.35f));
            // The wheel mesh has its axle along x. Scale applies before rotation, so 0.04 is the
            // rim's thickness, and the 90 degree turn about y then points the axle along z,
            // towards the driver.
            BikeShapes.Part(wheel, "Rim", BikeShapes.Wheel, trim, Vector3.Zero, new Vector3(0.04f, 0.18f, 0.18f), Engine.Mathematics.Rotation3D.Euler(0f, 90f, 0f));
            ik.LeftHand = BikeShapes.Node(wheel, "Grip.L", new Vector3(-0.16f, 0f, 0f));
            ik.RightHand = BikeShapes.Node(wheel, "Grip.R", new Vector3(0.16f, 0f, 0f));
            ik.LeftFoot = BikeShapes.Node(main, "Pedal.L", new Vector3(-0.5f, 0.05f, half + 0.75f));
            ik.RightFoot = BikeShapes.Node(main, "Pedal.R", new Vector3(-0.3f, 0.05f, half + 0.75f));
        }
        else
        {
            BikeBody(main, steer, design, paint, trim, chrome, glass, white);
            seatParent = main;
            seat = new Vector3(0f, 0.55f, half - 0.22f);
            // The grips hang from the handlebar so that the hand targets follow the steering,
            // while the foot pegs stay with the body. At x = 0.3 they lie just inside the ends of
            // the bar, which is 0.64 wide.
            ik.LeftHand = BikeShapes.Node(steer, "Grip.L", new Vector3(-0.3f, 0.2f, -0.12f));
            ik.RightHand = BikeShapes.Node(steer, "Grip.R", new Vector3(0.3f, 0.2f, -0.12f));
            ik.LeftFoot = BikeShapes.Node(main, "Peg.L", new Vector3(-0.2f, 0.12f, half - 0.05f));
            ik.RightFoot = BikeShapes.Node(main, "Peg.R", new Vector3(0.2f, 0.12f, half - 0.05f));
        }
        var suit = new Material("suit") { Color = design.Suit };
        var skin = new Material("glove") { Color = new Color(0.1f, 0.1f, 0.1f) };
        var helmet = new Material("helmet") { Color = new Color(0.95f, 0.95f, 0.97f) };
        // The rider's parts are used again below: the pelvis as the settings' rider character, and
        // the pelvis, its rigidbody and the player object by the animation.
        var rider = RiderModel.Build(seatParent, seat, suit, skin, helmet);

        // Lamps: a red and a blue siren lamp, the rear lamp and the headlight.
        var lampY = design.IsCar ? 1.42f : 1.3f;
        // These values must match the light bar in BikeBody or CarBody, which lies at the same z.
        // On a bike the bar's top is at 1.24 and the lens, 0.13 high and centred on 1.3, starts at
        // 1.235, so it rests on the bar.
        var lampZ = design.IsCar ? half - 0.3f : -0.12f;
        var red = Lamp(main, "Siren Red", new Vector3(-0.3f, lampY, lampZ), new Color(1f, 0.08f, 0.05f), 5f);
        var blue = Lamp(main, "Siren Blue", new Vector3(0.3f, lampY, lampZ), new Color(0.1f, 0.3f, 1f), 5f);
        var brake = Lamp(main, "Brake Lamp", new Vector3(0f, design.IsCar ? 0.65f : 0.62f, design.IsCar ? -0.95f : -0.45f), new Color(1f, 0.05f, 0.05f), 3f);
        // The light starts off; the control receives it through the settings as brakeLight.
        brake.Enabled = false;
        // A glowing mesh without a Light component. Being on the handlebar node, it turns with the
        // steering.
        BikeShapes.Part(steer, "Headlight", BikeShapes.UnitSphere, new Material("headlight") { Color = Color.White, EmissionColor = new Color(1f, 1f, 0.85f), Shading = ShadingMode.Unlit },
            new Vector3(0f, 0.1f, 0.12f), new Vector3(0.16f, 0.16f, 0.08f));

        // Sounds.
        var sounds = new BikeSound
        {
            IdleEngine = Sound(root, "Idle Engine", GameAssets.Clips.EngineIdle, loop: true, volume: 1f),
            LowEngine = Sound(root, "Low Engine", GameAssets.Clips.EngineLow, loop: true, volume: 0.5f),
            HighEngine = Sound(root, "High Engine", GameAssets.Clips.EngineHigh, loop: true, volume: 0f),
            LowCrash = Sound(root, "Impact", GameAssets.Clips.Impact, loop: false, volume: 1f),
            Nitro = Sound(root, "Nitro", GameAssets.Clips.Nitro, loop: true, volume: 0f),
            SwitchGear = Sound(root, "Gear Change", GameAssets.Clips.GearChange, loop: false, volume: 0.8f),
        };
        // Sound sets PlayOnAwake for looping clips, so without this line the nitro loop would be
        // set to start with the vehicle.
        sounds.Nitro.PlayOnAwake = false;
        sounds.LowCrash.PlayOnAwake = false;
        sounds.SwitchGear.PlayOnAwake = false;

        // Effects: the wheel-effect template (kept switched off) and the nitro exhausts.
        var template = new GameObject("Wheel Effect Template");
        template.Transform.SetParent(root.Transform, false);
        var smoke = template.AddComponent<ParticleSystem>();
        smoke.EmissionEnabled = false;
        smoke.RateOverTime = 40f;
        smoke.StartSize = 0.25f;
        smoke.EndSize = 1.2f;
        smoke.StartSpeed = 0.6f;
        smoke.StartLifetime = 1.2f;
        smoke.Spread = 0.8f;
        // Gravity points upwards here, so the smoke rises instead of falling.
        smoke.Gravity = new Vector3(0f, 0.6f, 0f);
        // Switched off after its setup, so that the template itself does not smoke; the control
        // gets it as BrakeParticlePrefab.
        template.SetActive(false);
        // On a bike this matches the exhaust pipes in BikeBody at x = 0.17 and y = 0.22. The pipes
        // end at z = -0.3, so the flames begin 0.15 behind them.
        var exhaustX = design.IsCar ? 0.5f : 0.17f;
        var flame1 = Exhaust(main, "Nitro Flame L", new Vector3(-exhaustX, 0.22f, -0.45f));
        var flame2 = Exhaust(main, "Nitro Flame R", new Vector3(exhaustX, 0.22f, -0.45f));

        // Fixed viewpoints: over the handlebar, and beside the bike.
        var cockpit = BikeShapes.Node(root.Transform, "View Cockpit", new Vector3(design.IsCar ? -0.4f : 0f, design.IsCar ? 1.25f : 1.45f, design.IsCar ? 0.1f : -0.2f));
        var side = BikeShapes.Node(root.Transform, "View Side", new Vector3(2.6f, 1.1f, 0.6f));
        // The yaw of -110 degrees turns the view from straight ahead round to the left, back at
        // the vehicle from its right side.
        side.LocalRotation = Engine.Mathematics.Rotation3D.Euler(10f, -110f, 0f);

        // The crash trigger round the body, a little larger than it.
        var triggerObject = new GameObject("Crash Trigger") { Layer = Layers.Bike, Tag = PlayerTag };
        triggerObject.Transform.SetParent(root.Transform, false);
        var trigger = triggerObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // It reaches down past the axles, so a kerb that stops the front wheel is a contact too.
        trigger.Center = design.IsCar ? new Vector3(0f, 0.5f, 0f) : new Vector3(0f, 0.45f, 0.05f);
        // On a bike with a wheelbase of 1.45 the trigger runs from z = -1.1 to z = 1.2, which is
        // 0.475 ahead of the front axle and 0.375 behind the rear one. It so meets an obstacle
        // ahead of the body box, which stops short of the axles.
        trigger.Size = design.IsCar ? new Vector3(1.9f, 1.1f, design.Wheelbase + 1.5f) : new Vector3(0.6f, 0.75f, design.Wheelbase + 0.85f);

        // A car gets no BikeSteer, though its handlebar node still exists because the front axle
        // hangs from it.
        var settings = new BikeSetting
        {
            // The camera looks at the pelvis while the rider is down: it is the part the rag doll carries along.
            BikeRiderCharacter = rider.Pelvis,
            MainBody = main,
            BikeSteer = design.IsCar ? null : steer,
            brakeLight = brake,
            HitGroundData =
            [
                new HitGround { Tag = StreetTag, Grounded = false, BrakeSound = AudioClips.Load(SurfaceSounds.Skid), GroundSound = null, BrakeColor = new Color(0.82f, 0.82f, 0.84f, 0.7f) },
                new HitGround { Tag = GrassTag, Grounded = true, BrakeSound = AudioClips.Load(SurfaceSounds.Grass), GroundSound = AudioClips.Load(SurfaceSounds.Grass), BrakeColor = new Color(0.35f, 0.42f, 0.2f, 0.8f) },
                new HitGround { Tag = SandTag, Grounded = true, BrakeSound = AudioClips.Load(SurfaceSounds.Gravel), GroundSound = AudioClips.Load(SurfaceSounds.Gravel), BrakeColor = new Color(0.86f, 0.74f, 0.5f, 0.85f) },
            ],
        };
        // Runs after the settings above are filled in, so a design can override them, and before
        // the control receives the object. Tune changes the object in place and returns nothing.
        design.Tune(settings);

        var animation = root.AddComponent<BikeAnimation>();
        var control = root.AddComponent<BikeControl>();
        control.BikeSettings = settings;
        // Axle and wheel are separate nodes, the wheel being a child of the axle, and the control
        // is given both for front and rear.
        control.BikeWheels = new BikeWheel
        {
            Wheels = new ConnectWheel { WheelFront = wheelFront, WheelBack = wheelBack, AxleFront = axleFront, AxleBack = axleBack },
            Setting = design.Wheels,
        };
        control.BikeSounds = sounds;
        control.BikeParticles = new BikeParticle { BrakeParticlePrefab = template, ShiftParticle1 = flame1, ShiftParticle2 = flame2 };
        control.CameraSwitchView = [cockpit, side];
        // The same two lamps also go to the PoliceLights component below, so two components hold
        // them.
        control.sirenLights = [red, blue];
        control.SelfBikeAnimation = animation;

        animation.SelfBike = root.Transform;
        animation.Player = rider.Player;
        animation.Pelvis = rider.Pelvis;
        animation.PelvisRigidbody = rider.PelvisRigidbody;
        animation.IKPoints = ik;
        animation.CrashSound = Sound(root, "Rider Crash", GameAssets.Clips.RiderCrash, loop: false, volume: 1f);
        animation.CrashSound.PlayOnAwake = false;

        // The handler sits on the object with the trigger collider, not on the root, and reaches
        // the control and the animation through these references.
        var handler = triggerObject.AddComponent<CrashCollisionHandler>();
        handler.SelfBikeControl = control;
        handler.SelfBikeAnimation = animation;

        var police = root.AddComponent<PoliceLights>();
        police.RedLights = [red];
        police.BlueLights = [blue];
        police.activeLight = false;
        police.policeAudioSource = Sound(root, "Light Tick", GameAssets.Clips.PoliceLightTick, loop: true, volume: 0.35f);
        // The tick is a looping clip, so Sound has set it to play on awake; the police lights
        // start inactive and their sound must too.
        police.policeAudioSource.PlayOnAwake = false;
        var tick = AudioClips.Load(GameAssets.Clips.PoliceLightTick);
        // A clip that could not be loaded gives an empty list instead of a list holding null.
        police.policeAudioClips = tick is null ? [] : [tick];
        return root;
    }

    /// <summary>
    /// Makes the wheel node at the axle's origin, with its meshes and one sphere collider. It
    /// returns the wheel; the caller keeps the axle.
    /// </summary>
    private static Transform WheelModel(Transform axle, string name, float radius, BikeDesign design, Material tyre, Material chrome)
    {
        var wheel = BikeShapes.Node(axle, name, Vector3.Zero);
        wheel.GameObject.Layer = Layers.Bike;
        // The wheels lead into whatever the bike rides at: their contacts must count as the player's.
        wheel.GameObject.Tag = PlayerTag;
        if (design.IsCar)
        {
            // A car has two tyres per axle, but both belong to one wheel node on the centre plane,
            // so they turn together and share the single collider below.
            foreach (var x in new[] { -0.78f, 0.78f })
            {
                // The mesh has radius 1 and width 1, so the scale is directly the tyre's width and
                // radius in metres.
                BikeShapes.Part(wheel, "Tyre", BikeShapes.Wheel, tyre, new Vector3(x, 0f, 0f), new Vector3(0.22f, radius, radius));
                // Shifted outwards by 2 percent so that the hub shows: its outer end is at 0.896
                // and the tyre's at 0.89. Its narrow bar shape also lets the spin be seen.
                BikeShapes.Part(wheel, "Hub", BikeShapes.UnitBox, chrome, new Vector3(x * 1.02f, 0f, 0f), new Vector3(0.2f, radius * 0.9f, radius * 0.25f));
            }
        }
        else
        {
            BikeShapes.Part(wheel, "Tyre", BikeShapes.Wheel, tyre, Vector3.Zero, new Vector3(0.13f, radius, radius));
            // A spoke bar makes the spin visible.
            BikeShapes.Part(wheel, "Spoke", BikeShapes.UnitBox, chrome, Vector3.Zero, new Vector3(0.15f, radius * 1.6f, 0.05f));
        }
        var sphere = wheel.GameObject.AddComponent<SphereCollider>();
        // Smaller than the drawn wheel: a radius of 0.34 gives a sphere of 0.289, so it stays
        // 0.051 clear of the ground when the tread just touches.
        sphere.Radius = radius * 0.85f;
        return wheel;
    }

    /// <summary>
    /// In the main body's space z = 0 is the rear axle and z = wb the front one. Parts with wb in
    /// their position move with the wheelbase, while the tail, swingarm, exhausts and light bar
    /// keep a fixed distance from the rear axle. Parts on the steer node are placed from the
    /// handlebar and turn with it.
    /// </summary>
    private static void BikeBody(Transform main, Transform steer, BikeDesign d, Material paint, Material trim, Material chrome, Material glass, Material white)
    {
        var wb = d.Wheelbase;
        BikeShapes.Part(main, "Frame", BikeShapes.UnitBox, trim, new Vector3(0f, 0.3f, wb * 0.5f), new Vector3(0.12f, 0.1f, wb * 0.8f), Engine.Mathematics.Rotation3D.Euler(-12f, 0f, 0f));
        BikeShapes.Part(main, "Engine", BikeShapes.UnitBox, chrome, new Vector3(0f, 0.22f, wb * 0.55f), new Vector3(0.34f, 0.3f, 0.42f));
        BikeShapes.Part(main, "Tank", BikeShapes.UnitBox, paint, new Vector3(0f, 0.55f, wb * 0.66f), new Vector3(0.32f, 0.2f, 0.45f));
        // Slightly wider than the tank, 0.33 against 0.32, so the stripe stands out of its sides
        // instead of being hidden inside.
        BikeShapes.Part(main, "Tank Stripe", BikeShapes.UnitBox, white, new Vector3(0f, 0.56f, wb * 0.66f), new Vector3(0.33f, 0.06f, 0.4f));
        BikeShapes.Part(main, "Seat", BikeShapes.UnitBox, trim, new Vector3(0f, 0.5f, wb * 0.35f), new Vector3(0.28f, 0.1f, 0.55f));
        BikeShapes.Part(main, "Tail", BikeShapes.UnitBox, paint, new Vector3(0f, 0.52f, 0.05f), new Vector3(0.26f, 0.14f, 0.5f), Engine.Mathematics.Rotation3D.Euler(-10f, 0f, 0f));
        BikeShapes.Part(main, "Swingarm", BikeShapes.UnitBox, trim, new Vector3(0f, 0.12f, 0.3f), new Vector3(0.2f, 0.06f, 0.6f));
        BikeShapes.Part(main, "Exhaust", BikeShapes.UnitBox, chrome, new Vector3(0.17f, 0.22f, 0.05f), new Vector3(0.09f, 0.09f, 0.7f));
        BikeShapes.Part(main, "Exhaust L", BikeShapes.UnitBox, chrome, new Vector3(-0.17f, 0.22f, 0.05f), new Vector3(0.09f, 0.09f, 0.7f));
        BikeShapes.Part(main, "Light Bar", BikeShapes.UnitBox, trim, new Vector3(0f, 1.22f, -0.12f), new Vector3(0.64f, 0.04f, 0.04f));
        // Reaches from y = 0.54, at the tail, up to 1.22, the middle of the light bar.
        BikeShapes.Part(main, "Light Post", BikeShapes.UnitBox, trim, new Vector3(0f, 0.88f, -0.12f), new Vector3(0.04f, 0.68f, 0.04f));
        if (d.Fairing)
        {
            BikeShapes.Part(steer, "Fairing", BikeShapes.UnitBox, paint, new Vector3(0f, 0.02f, 0.08f), new Vector3(0.46f, 0.4f, 0.2f));
            BikeShapes.Part(steer, "Screen", BikeShapes.UnitBox, glass, new Vector3(0f, 0.3f, 0.04f), new Vector3(0.4f, 0.25f, 0.02f), Engine.Mathematics.Rotation3D.Euler(-25f, 0f, 0f));
        }
        BikeShapes.Part(steer, "Bar", BikeShapes.UnitBox, chrome, new Vector3(0f, 0.2f, -0.12f), new Vector3(0.64f, 0.035f, 0.035f));
        // The fork runs from y = 0.01 down to -0.61 below the handlebar node, just short of the
        // front axle at -0.62.
        BikeShapes.Part(steer, "Fork L", BikeShapes.UnitBox, chrome, new Vector3(-0.09f, -0.3f, 0.06f), new Vector3(0.04f, 0.62f, 0.04f));
        BikeShapes.Part(steer, "Fork R", BikeShapes.UnitBox, chrome, new Vector3(0.09f, -0.3f, 0.06f), new Vector3(0.04f, 0.62f, 0.04f));
        BikeShapes.Part(steer, "Mudguard", BikeShapes.UnitBox, paint, new Vector3(0f, -0.28f, 0.12f), new Vector3(0.16f, 0.04f, 0.5f));
    }

    /// <summary>
    /// Hangs the whole car body on the main node, so none of it turns with the front axle.
    /// </summary>
    private static void CarBody(Transform main, BikeDesign d, Material paint, Material trim, Material glass, Material white)
    {
        var wb = d.Wheelbase;
        var mid = wb * 0.5f;
        // Extends 0.65 past each axle. The bumpers are centred 0.62 past the axles and 0.12 deep,
        // so they stand out by 0.03.
        BikeShapes.Part(main, "Body", BikeShapes.UnitBox, paint, new Vector3(0f, 0.45f, mid), new Vector3(1.76f, 0.5f, wb + 1.3f));
        BikeShapes.Part(main, "Doors", BikeShapes.UnitBox, white, new Vector3(0f, 0.45f, mid - 0.1f), new Vector3(1.78f, 0.34f, 1.5f));
        BikeShapes.Part(main, "Cabin", BikeShapes.UnitBox, glass, new Vector3(0f, 0.95f, mid - 0.15f), new Vector3(1.5f, 0.5f, 1.8f));
        BikeShapes.Part(main, "Roof", BikeShapes.UnitBox, white, new Vector3(0f, 1.22f, mid - 0.2f), new Vector3(1.5f, 0.06f, 1.5f));
        BikeShapes.Part(main, "Light Bar", BikeShapes.UnitBox, trim, new Vector3(0f, 1.3f, mid - 0.3f), new Vector3(0.9f, 0.1f, 0.22f));
        BikeShapes.Part(main, "Bumper Front", BikeShapes.UnitBox, trim, new Vector3(0f, 0.25f, wb + 0.62f), new Vector3(1.8f, 0.16f, 0.12f));
        BikeShapes.Part(main, "Bumper Rear", BikeShapes.UnitBox, trim, new Vector3(0f, 0.25f, -0.62f), new Vector3(1.8f, 0.16f, 0.12f));
    }

    /// <summary>
    /// Makes two objects under the same parent: the visible lens and, 0.1 above it, the point
    /// light. The light is not a child of the lens, whose scale would otherwise shrink that offset.
    /// Returns the light, which callers use to switch the lamp.
    /// </summary>
    private static Light Lamp(Transform parent, string name, Vector3 at, Color color, float range)
    {
        var lens = BikeShapes.Part(parent, name + " Lens", BikeShapes.UnitSphere, new Material(name) { Color = color * 0.3f, Shading = ShadingMode.Unlit }, at, new Vector3(0.17f, 0.13f, 0.17f));
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at + new Vector3(0f, 0.1f, 0f);
        var light = go.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Range = range;
        light.Intensity = 0.8f;
        var glow = lens.AddComponent<LampGlow>();
        glow.Source = light;
        glow.Lens = lens.GetComponent<MeshRenderer>();
        glow.OnColor = color;
        // The same dimmed colour the lens material starts with, so the unlit look matches from the
        // beginning.
        glow.OffColor = color * 0.3f;
        return light;
    }

    private static ParticleSystem Exhaust(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        // Turns the object's forward axis to the rear of the vehicle.
        go.Transform.LocalRotation = Engine.Mathematics.Rotation3D.Euler(0f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        // With a rate of zero no steady flame is emitted; the control gets both flames as its
        // shift particles.
        ps.RateOverTime = 0f;
        ps.StartColor = new Color(0.45f, 0.65f, 1f, 0.9f);
        // Zero alpha lets the flame fade out over its 0.3 seconds, in which it travels about 0.9
        // m.
        ps.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        ps.StartSize = 0.3f;
        ps.EndSize = 0.08f;
        ps.StartSpeed = 3f;
        ps.StartLifetime = 0.3f;
        ps.Spread = 0.08f;
        return ps;
    }

    /// <summary>
    /// Gives each sound its own child object under the root, so that sources can be named and set
    /// separately. The clip is looked up by name, so it must be registered first.
    /// </summary>
    private static AudioSource Sound(GameObject root, string name, string clip, bool loop, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClips.Load(clip);
        source.Loop = loop;
        source.Volume = volume;
        source.SpatialBlend = 0.6f;
        // Loops start by themselves and single sounds wait. Callers with a loop that must wait
        // clear this afterwards.
        source.PlayOnAwake = loop;
        return source;
    }
}
