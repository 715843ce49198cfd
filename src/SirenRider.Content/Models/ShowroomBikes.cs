/*
 * Turns a table of designs into bike models made entirely in code. Build gives one design and
 * seven empty part meshes to a Shaper, whose constructor works out the shared positions and whose
 * Shape adds the geometry; each filled mesh then becomes a child object under the model's root.
 * Materials makes a bike's materials on first request and keeps them in a static array, so every
 * Build makes new meshes but reuses the materials. Part values tie the steps together: they index
 * the part meshes, while a separate order array decides which material slot a part gets.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Content.Models;

/// <summary>A built bike model: its root object and its materials in the model's own order.</summary>
public sealed record BikeModel(GameObject Root, Material[] Materials, string Title);

/// <summary>
/// The eleven bikes the shop shows (and the level rides), each built from boxes, bars and wheels
/// around the origin: wheels on the ground (y = 0), forward along +z, about two metres long.
/// Bike 4's first material and bike 5's third material are their paintable bodies.
/// </summary>
public static class ShowroomBikes
{
    /// <summary>
    /// Must equal the number of rows in the designs table: it sizes the material cache and bounds
    /// the index checks in Materials and Build.
    /// </summary>
    public const int Count = 11;

    /// <summary>
    /// The numeric values are used as indexes into Build's array of seven part meshes, so they must
    /// run from 0 without gaps. A new member also needs a larger array, a place in both material
    /// orders, a field in Shaper and a case in MakeMaterial.
    /// </summary>
    private enum Part
    {
        Body,
        Frame,
        Chrome,
        Tyre,
        Seat,
        Lamp,
        Accent,
    }

    /// <summary>
    /// Picks the front bodywork. Scooter also drops the fuel tank and lengthens the seat, and None
    /// still gets a lamp in a chrome shell.
    /// </summary>
    private enum Fairing
    {
        None,
        Half,
        Full,
        Scooter,
    }

    /// <summary>
    /// One bike's proportions in world units. SeatHeight and BarHeight are measured from the
    /// ground, Wheelbase from axle to axle, and Rake is how far the steering head sits behind the
    /// front axle. The rows pass the leading values by position, so reordering these parameters
    /// would silently swap numbers of the same type.
    /// </summary>
    private sealed record Design(
        string Title,
        Color Paint,
        Color Accent,
        float WheelRadius,
        float WheelWidth,
        float Wheelbase,
        float SeatHeight,
        float TankLength,
        Fairing Fairing,
        float BarHeight,
        float Rake,
        bool Panniers = false,
        bool LightBar = false,
        bool TopBox = false,
        bool Knobby = false,
        int Exhausts = 1,
        bool Windscreen = false,
        bool LowSlung = false);

    /// <summary>
    /// The row position is the bike's index, which also picks its cached materials, its saved paint
    /// and the special material order of bike 5. Inserting or moving a row would shift all of
    /// these.
    /// </summary>
    private static readonly Design[] designs =
    [
        new("Patrol", new Color(0.95f, 0.96f, 0.98f), new Color(0.1f, 0.3f, 0.85f), 0.32f, 0.14f, 1.45f, 0.82f, 0.5f, Fairing.Half, 1.08f, 0.28f, Panniers: true, LightBar: true, Windscreen: true),
        new("Street", new Color(0.12f, 0.12f, 0.14f), new Color(1f, 0.48f, 0.08f), 0.31f, 0.16f, 1.4f, 0.8f, 0.55f, Fairing.None, 1.02f, 0.3f),
        new("Sport", new Color(0.85f, 0.08f, 0.1f), new Color(0.95f, 0.95f, 0.95f), 0.31f, 0.17f, 1.42f, 0.84f, 0.5f, Fairing.Full, 0.92f, 0.38f, Exhausts: 2),
        new("Trail", new Color(1f, 0.82f, 0.1f), new Color(0.1f, 0.1f, 0.1f), 0.36f, 0.12f, 1.48f, 0.95f, 0.38f, Fairing.None, 1.18f, 0.33f, Knobby: true),
        new("Cruiser", new Color(0.1f, 0.2f, 0.65f), new Color(0.85f, 0.85f, 0.9f), 0.33f, 0.17f, 1.68f, 0.66f, 0.6f, Fairing.None, 1.12f, 0.55f, Exhausts: 2, LowSlung: true),
        new("Tourer", new Color(0.62f, 0.64f, 0.68f), new Color(0.15f, 0.15f, 0.18f), 0.32f, 0.16f, 1.58f, 0.84f, 0.62f, Fairing.Full, 1.08f, 0.3f, Panniers: true, TopBox: true, Windscreen: true),
        new("Scooter", new Color(0.2f, 0.6f, 0.9f), new Color(0.95f, 0.95f, 0.95f), 0.24f, 0.13f, 1.3f, 0.78f, 0.3f, Fairing.Scooter, 1.02f, 0.22f),
        new("Cafe", new Color(0.1f, 0.42f, 0.22f), new Color(0.92f, 0.85f, 0.6f), 0.32f, 0.13f, 1.38f, 0.8f, 0.62f, Fairing.None, 0.9f, 0.3f),
        new("Chopper", new Color(0.45f, 0.12f, 0.55f), new Color(0.95f, 0.75f, 0.2f), 0.34f, 0.15f, 1.95f, 0.62f, 0.45f, Fairing.None, 1.35f, 0.95f, Exhausts: 2, LowSlung: true),
        new("Superbike", new Color(0.96f, 0.96f, 0.96f), new Color(0.86f, 0.1f, 0.12f), 0.31f, 0.18f, 1.42f, 0.86f, 0.5f, Fairing.Full, 0.9f, 0.4f, Exhausts: 2),
        new("Interceptor", new Color(0.06f, 0.06f, 0.08f), new Color(0.95f, 0.72f, 0.15f), 0.32f, 0.18f, 1.5f, 0.84f, 0.56f, Fairing.Half, 0.98f, 0.34f, LightBar: true, Exhausts: 2, Windscreen: true),
    ];

    /// <summary>Material order of bike 5: its body is the third material.</summary>
    private static readonly Part[] orderOfBike5 = [Part.Frame, Part.Seat, Part.Body, Part.Chrome, Part.Tyre, Part.Lamp, Part.Accent];

    /// <summary>
    /// Body comes first here, which is what makes bike 4's first material its paintable body.
    /// </summary>
    private static readonly Part[] defaultOrder = [Part.Body, Part.Frame, Part.Chrome, Part.Tyre, Part.Seat, Part.Lamp, Part.Accent];

    /// <summary>
    /// An entry stays null until Materials is first asked for that bike.
    /// </summary>
    private static readonly Material[]?[] sharedMaterials = new Material[Count][];

    /// <summary>
    /// Has no range check of its own: an index outside the table fails with the array's
    /// IndexOutOfRangeException, not the ArgumentOutOfRangeException that Build and Materials
    /// throw.
    /// </summary>
    public static string Title(int index) => designs[index].Title;

    /// <summary>
    /// Bike <paramref name="index"/>'s materials in the model's order. They are made once and shared
    /// by every copy of that bike, so a repaint in the shop holds for the rest of the run.
    /// </summary>
    public static Material[] Materials(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        // Hands out the cached array itself, not a copy, so replacing an element in it would
        // affect later builds of this bike too.
        if (sharedMaterials[index] is { } made)
        {
            return made;
        }
        // Build makes the same choice and pairs parts with materials slot by slot, so the two must
        // stay in step or parts would get each other's colours.
        var order = index == 5 ? orderOfBike5 : defaultOrder;
        var materials = new Material[order.Length];
        for (var slot = 0; slot < order.Length; slot++)
        {
            // The design's colour goes in first, and a stored paint then replaces it on the body
            // alone. This happens while the cache entry is being made; later calls return early
            // and do not look at the stored paint again.
            materials[slot] = MakeMaterial(designs[index], order[slot], index);
            // A paint chosen in the shop in an earlier run.
            if (order[slot] == Part.Body && BikePaint.TryLoad(index, out var paint))
            {
                materials[slot].Color = paint;
            }
        }
        // Stored once the array is complete, so an exception while making a material leaves the
        // entry null and the next call starts over.
        return sharedMaterials[index] = materials;
    }

    /// <summary>Drops the shared materials, so the next use makes them afresh as a new run would.</summary>
    internal static void ForgetSharedMaterials() => Array.Clear(sharedMaterials);

    /// <summary>Builds bike <paramref name="index"/> (0..10) as a new object tree.</summary>
    public static BikeModel Build(int index, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var d = designs[index];
        // One mesh for each Part value, found by casting the part to int.
        var parts = new PartMesh[7];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = new PartMesh();
        }
        // Has to run before the loop below, which skips meshes that are still empty and converts
        // the others.
        new Shaper(d, parts).Shape();

        var root = new GameObject("Bike Model " + index);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }
        var order = index == 5 ? orderOfBike5 : defaultOrder;
        var materials = Materials(index);
        for (var slot = 0; slot < order.Length; slot++)
        {
            var part = order[slot];
            var material = materials[slot];
            var mesh = parts[(int)part];
            // A part without geometry gets no child object, but its material keeps its slot in the
            // returned array, so the slot numbers callers rely on do not shift.
            if (mesh.IsEmpty)
            {
                continue;
            }
            var child = new GameObject(part.ToString());
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<MeshFilter>().Mesh = mesh.ToMesh($"bike {index} {part}");
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            // One soft blob under the wheels reads better than one per part at every height.
            renderer.CastShadows = part == Part.Tyre;
        }
        // The record carries the shared cached array, so recolouring a material through one model
        // shows on the other copies of that bike.
        return new BikeModel(root, materials, d.Title);
    }

    /// <summary>
    /// Body and Accent take their colours from the design; the other parts look the same on every
    /// bike.
    /// </summary>
    private static Material MakeMaterial(Design d, Part part, int index)
    {
        var m = new Material($"bike {index} {part.ToString().ToLowerInvariant()}");
        switch (part)
        {
            case Part.Body:
                m.Color = d.Paint;
                break;
            case Part.Accent:
                m.Color = d.Accent;
                break;
            case Part.Frame:
                m.Color = new Color(0.16f, 0.17f, 0.2f);
                break;
            case Part.Chrome:
                m.Color = new Color(0.78f, 0.8f, 0.84f);
                break;
            case Part.Tyre:
                m.Color = new Color(0.06f, 0.06f, 0.07f);
                break;
            case Part.Seat:
                m.Color = new Color(0.09f, 0.08f, 0.08f);
                break;
            // Used for head and tail lamps alike, and for half of the light bar. It is the one
            // part with an emission colour and unlit shading.
            case Part.Lamp:
                m.Color = new Color(1f, 0.97f, 0.85f);
                m.EmissionColor = new Color(0.9f, 0.85f, 0.7f);
                m.Shading = ShadingMode.Unlit;
                break;
            default:
                break;
        }
        return m;
    }

    /// <summary>
    /// Shapes one design into its part meshes: where the design puts its parts (axles, steering head,
    /// swing-arm pivot, bar, engine, tank and seat), then each group of parts in turn.
    /// </summary>
    private sealed class Shaper
    {
        /// <summary>
        /// The lengths and points below are worked out once in the constructor, and the shaping
        /// methods just read them. r is both the wheel radius and the height of the axles, and half
        /// is half the wheelbase.
        /// </summary>
        private readonly Design d;
        /// <summary>
        /// These are the caller's own mesh objects, so whatever is added here ends up in Build's
        /// array.
        /// </summary>
        private readonly PartMesh body, frame, chrome, tyre, seat, lamp, accent;
        private readonly float r, half, barY, engineY, tankZ, seatY, seatLength, seatZ;
        private readonly Vector3 front, rear, head, pivot;

        public Shaper(Design d, PartMesh[] p)
        {
            this.d = d;
            body = p[(int)Part.Body];
            frame = p[(int)Part.Frame];
            chrome = p[(int)Part.Chrome];
            tyre = p[(int)Part.Tyre];
            seat = p[(int)Part.Seat];
            lamp = p[(int)Part.Lamp];
            accent = p[(int)Part.Accent];

            r = d.WheelRadius;
            half = d.Wheelbase * 0.5f;
            // The axle is one radius above the ground, which puts the tyre's underside at y = 0.
            // Patrol, with radius 0.32 and wheelbase 1.45, gets its front axle at (0, 0.32,
            // 0.725).
            front = new Vector3(0f, r, half);
            rear = new Vector3(0f, r, -half);
            // Steering head above and behind the front axle, set back by the rake.
            head = new Vector3(0f, d.BarHeight - 0.08f, half - d.Rake);
            // The pivot lies behind the middle by a quarter of the half wheelbase, 12 cm above
            // axle height. For Patrol that is y = 0.44, z = -0.18.
            pivot = new Vector3(0f, r + 0.12f, -half * 0.25f);
            barY = d.BarHeight;
            engineY = d.LowSlung ? r + 0.02f : r + 0.08f;
            // Leaves 5 cm between the steering head and the tank's front edge. For Patrol the head
            // is at z = 0.725 - 0.28 = 0.445, so the 0.5 long tank is centred at 0.145 and runs
            // from 0.395 back to -0.105.
            tankZ = head.Z - (d.TankLength * 0.5f) - 0.05f;
            seatY = d.SeatHeight;
            seatLength = d.Fairing == Fairing.Scooter ? 0.6f : 0.55f;
            // Needs tankZ and seatLength first. The added 0.05 pushes the seat under the tank's
            // rear end so no gap shows: Patrol's seat is centred at -0.33 and starts at -0.055, 5
            // cm ahead of the tank's end. The scooter draws no tank, yet its TankLength still
            // places the seat.
            seatZ = tankZ - (d.TankLength * 0.5f) - (seatLength * 0.5f) + 0.05f;
        }

        /// <summary>
        /// The groups only append geometry and read the constructor's values, so none depends on
        /// another having run. A second call would add everything twice.
        /// </summary>
        public void Shape()
        {
            Wheels();
            SteeringAndFrame();
            Handlebar();
            Engine();
            TankAndSeat();
            Fenders();
            FrontBodywork();
            Extras();
        }

        private void Wheels()
        {
            // Wheels: tyre, a chrome hub, knobs for the trail bike.
            foreach (var axle in (ReadOnlySpan<Vector3>)[front, rear])
            {
                // No separate knobs are built: the trail bike's tyre simply has 12 sides instead
                // of 22, which gives it a coarser outline.
                tyre.Wheel(axle, r, d.WheelWidth, d.Knobby ? 12 : 22);
                // Wheels are solid with flat sides, so the hub must be wider than the tyre to be
                // seen. The extra 0.03 lets it stand out 1.5 cm on each side.
                chrome.Wheel(axle, r * 0.42f, d.WheelWidth + 0.03f, 10);
                frame.Wheel(axle, r * 0.72f, d.WheelWidth * 0.6f, 14);
            }
        }

        private void SteeringAndFrame()
        {
            // Forks up to the steering head; the frame from there to the swing-arm pivot and on to the rear axle.
            chrome.Bar(front + new Vector3(0.09f, 0f, 0f), head + new Vector3(0.08f, 0f, 0f), 0.05f);
            // The rake sets the fork's slope through the head's position: Chopper's legs rise 0.93
            // while going back 0.95, about 45 degrees, where Patrol's rise 0.68 over 0.28.
            chrome.Bar(front - new Vector3(0.09f, 0f, 0f), head - new Vector3(0.08f, 0f, 0f), 0.05f);
            frame.Bar(head, pivot + new Vector3(0f, 0.25f, 0f), 0.09f);
            frame.Bar(head - new Vector3(0f, 0.12f, 0f), pivot, 0.08f);
            // The explicit width makes a flat swing arm, 0.22 across the bike and 0.07 thick, in
            // place of the square bar that Bar gives by default.
            frame.Bar(pivot, rear, 0.07f, 0.22f);
        }

        private void Handlebar()
        {
            // Handlebar and mirrors.
            chrome.Bar(new Vector3(-0.36f, barY, head.Z - 0.05f), new Vector3(0.36f, barY, head.Z - 0.05f), 0.035f);
            // The grips overlap the ends of the bar, covering 0.345 to 0.415 where the bar stops
            // at 0.36.
            frame.Box(new Vector3(-0.38f, barY, head.Z - 0.05f), new Vector3(0.07f, 0.05f, 0.05f));
            frame.Box(new Vector3(0.38f, barY, head.Z - 0.05f), new Vector3(0.07f, 0.05f, 0.05f));
            chrome.Bar(new Vector3(-0.26f, barY, head.Z - 0.05f), new Vector3(-0.3f, barY + 0.2f, head.Z), 0.02f);
            chrome.Bar(new Vector3(0.26f, barY, head.Z - 0.05f), new Vector3(0.3f, barY + 0.2f, head.Z), 0.02f);
            // The mirror's lower edge is 0.19 above the bar and its stem reaches 0.2, so the two
            // join without a gap.
            chrome.Box(new Vector3(-0.31f, barY + 0.22f, head.Z), new Vector3(0.09f, 0.06f, 0.02f));
            chrome.Box(new Vector3(0.31f, barY + 0.22f, head.Z), new Vector3(0.09f, 0.06f, 0.02f));
        }

        private void Engine()
        {
            // Engine and exhausts.
            frame.Box(new Vector3(0f, engineY, 0.05f), new Vector3(0.34f, 0.32f, 0.42f));
            // Wider than the engine block by 3 cm on each side, so it shows as a chrome band
            // around it.
            chrome.Box(new Vector3(0f, engineY + 0.1f, 0.05f), new Vector3(0.4f, 0.06f, 0.3f));
            for (var e = 0; e < d.Exhausts; e++)
            {
                // A single pipe goes on the +x side; with two, the first goes on -x and the second
                // on +x. A third would land exactly on the second.
                var side = d.Exhausts == 1 ? 0.2f : (e == 0 ? -0.2f : 0.2f);
                chrome.Bar(new Vector3(side, engineY - 0.1f, 0.2f), new Vector3(side, engineY - 0.12f, -0.2f), 0.06f);
                // Starts where the thinner front pipe ends and rises to 5 cm behind the rear axle,
                // so its length follows the wheelbase.
                chrome.Bar(new Vector3(side, engineY - 0.12f, -0.2f), new Vector3(side, engineY + 0.05f, -half - 0.05f), 0.1f);
            }
        }

        private void TankAndSeat()
        {
            // Tank and seat.
            if (d.Fairing != Fairing.Scooter)
            {
                body.Box(new Vector3(0f, seatY + 0.06f, tankZ), new Vector3(0.34f, 0.2f, d.TankLength));
                accent.Box(new Vector3(0f, seatY + 0.165f, tankZ), new Vector3(0.08f, 0.012f, d.TankLength * 0.9f));
            }
            seat.Box(new Vector3(0f, seatY, seatZ), new Vector3(0.3f, 0.09f, seatLength));
            // The tail reaches from 8 cm under the seat's rear end to 28 cm behind it. The tail
            // lamp below starts exactly at that rear face, so moving or resizing one means
            // adjusting the other.
            body.Box(new Vector3(0f, seatY - 0.05f, seatZ - (seatLength * 0.5f) - 0.1f), new Vector3(0.26f, 0.12f, 0.36f));
            lamp.Box(new Vector3(0f, seatY - 0.02f, seatZ - (seatLength * 0.5f) - 0.29f), new Vector3(0.16f, 0.05f, 0.02f));
        }

        private void Fenders()
        {
            // Fenders.
            body.Box(new Vector3(0f, (r * 2f) + 0.04f, half), new Vector3(d.WheelWidth + 0.04f, 0.03f, r * (d.Knobby ? 0.9f : 1.2f)));
            if (d.Knobby)
            {
                // A second, high mudguard in addition to the low one. On Trail it sits at y = 0.9,
                // well above the tyre's top at 0.72.
                body.Box(new Vector3(0f, head.Y - 0.2f, head.Z + 0.12f), new Vector3(0.14f, 0.03f, 0.55f));
            }
            // The underside clears the tyre by 5 mm: 2r + 0.02 less half the 0.03 thickness.
            body.Box(new Vector3(0f, (r * 2f) + 0.02f, -half + 0.1f), new Vector3(d.WheelWidth + 0.04f, 0.03f, r * 1.1f));
        }

        private void FrontBodywork()
        {
            // Front lamp and bodywork by fairing kind.
            switch (d.Fairing)
            {
                // Trim and lamp are placed to start where the body's surface ends, since faces in
                // the same plane would flicker. The nose ends at head.Z + 0.3, where the lamp
                // begins, and the side panels end at x = 0.22, where the stripes begin.
                case Fairing.Full:
                    body.Box(new Vector3(0f, barY - 0.1f, head.Z + 0.12f), new Vector3(0.42f, 0.38f, 0.36f));
                    body.Box(new Vector3(-0.2f, engineY + 0.04f, 0.05f), new Vector3(0.04f, 0.38f, 0.7f));
                    body.Box(new Vector3(0.2f, engineY + 0.04f, 0.05f), new Vector3(0.04f, 0.38f, 0.7f));
                    accent.Box(new Vector3(-0.225f, engineY + 0.08f, 0.05f), new Vector3(0.01f, 0.08f, 0.6f));
                    accent.Box(new Vector3(0.225f, engineY + 0.08f, 0.05f), new Vector3(0.01f, 0.08f, 0.6f));
                    lamp.Box(new Vector3(0f, barY - 0.12f, head.Z + 0.31f), new Vector3(0.24f, 0.08f, 0.02f));
                    break;
                // The nose ends at head.Z + 0.27. The stripe and the lamp both start there, the
                // lamp standing out 1 cm further.
                case Fairing.Half:
                    body.Box(new Vector3(0f, barY - 0.06f, head.Z + 0.14f), new Vector3(0.44f, 0.3f, 0.26f));
                    accent.Box(new Vector3(0f, barY - 0.14f, head.Z + 0.275f), new Vector3(0.46f, 0.05f, 0.01f));
                    lamp.Box(new Vector3(0f, barY - 0.04f, head.Z + 0.28f), new Vector3(0.18f, 0.1f, 0.02f));
                    break;
                // The leg shield is placed from the front axle, not the steering head, and the box
                // under the seat follows the seat.
                case Fairing.Scooter:
                    body.Box(new Vector3(0f, r + 0.35f, half - 0.28f), new Vector3(0.4f, 0.7f, 0.12f));
                    body.Box(new Vector3(0f, r + 0.05f, -0.05f), new Vector3(0.36f, 0.08f, 0.6f));
                    body.Box(new Vector3(0f, seatY - 0.22f, seatZ), new Vector3(0.42f, 0.34f, 0.7f));
                    accent.Box(new Vector3(0f, r + 0.55f, half - 0.21f), new Vector3(0.3f, 0.05f, 0.01f));
                    lamp.Box(new Vector3(0f, barY + 0.02f, head.Z + 0.1f), new Vector3(0.2f, 0.08f, 0.04f));
                    break;
                // Reached by Fairing.None: a bare headlamp whose glass starts at the front face of
                // its chrome shell.
                default:
                    chrome.Box(new Vector3(0f, barY - 0.14f, head.Z + 0.14f), new Vector3(0.2f, 0.2f, 0.12f));
                    lamp.Box(new Vector3(0f, barY - 0.14f, head.Z + 0.205f), new Vector3(0.16f, 0.16f, 0.01f));
                    break;
            }
        }

        private void Extras()
        {
            if (d.Windscreen)
            {
                // The width of 0.4 against a thickness of 0.015 turns the bar into a sheet,
                // leaning back 12 cm over its 26 cm rise.
                accent.Bar(new Vector3(0f, barY + 0.1f, head.Z + 0.2f), new Vector3(0f, barY + 0.36f, head.Z + 0.08f), 0.015f, 0.4f);
            }
            if (d.Panniers)
            {
                body.Box(new Vector3(-0.3f, seatY - 0.2f, -half + 0.3f), new Vector3(0.2f, 0.34f, 0.5f));
                body.Box(new Vector3(0.3f, seatY - 0.2f, -half + 0.3f), new Vector3(0.2f, 0.34f, 0.5f));
                // Starts at x = 0.4, the pannier's outer face, so the stripe lies on the surface.
                accent.Box(new Vector3(-0.405f, seatY - 0.15f, -half + 0.3f), new Vector3(0.01f, 0.1f, 0.42f));
                accent.Box(new Vector3(0.405f, seatY - 0.15f, -half + 0.3f), new Vector3(0.01f, 0.1f, 0.42f));
            }
            if (d.TopBox)
            {
                body.Box(new Vector3(0f, seatY + 0.15f, -half + 0.1f), new Vector3(0.42f, 0.3f, 0.4f));
            }
            if (d.LightBar)
            {
                // The post stands 5 cm behind the seat's rear edge, so it moves with the tank and
                // seat lengths.
                var barZ = seatZ - (seatLength * 0.5f) - 0.05f;
                chrome.Bar(new Vector3(0f, seatY, barZ), new Vector3(0f, seatY + 0.42f, barZ - 0.05f), 0.03f);
                // The two lights are 0.2 wide and centred 0.12 off the middle, leaving a 4 cm gap.
                // This one takes the accent colour and its twin the glowing lamp material.
                accent.Box(new Vector3(-0.12f, seatY + 0.46f, barZ - 0.05f), new Vector3(0.2f, 0.07f, 0.08f));
                lamp.Box(new Vector3(0.12f, seatY + 0.46f, barZ - 0.05f), new Vector3(0.2f, 0.07f, 0.08f));
            }
            if (d.LowSlung)
            {
                // Forward footboards and a backrest give cruisers and choppers their stretched look.
                chrome.Bar(new Vector3(-0.3f, r - 0.02f, 0.4f), new Vector3(0.3f, r - 0.02f, 0.4f), 0.04f);
                // The post ends inside the backrest pad, which is centred 2 cm lower at the same
                // z; change both together.
                chrome.Bar(new Vector3(0f, seatY, seatZ - (seatLength * 0.5f)), new Vector3(0f, seatY + 0.38f, seatZ - (seatLength * 0.5f) - 0.1f), 0.035f);
                seat.Box(new Vector3(0f, seatY + 0.36f, seatZ - (seatLength * 0.5f) - 0.1f), new Vector3(0.24f, 0.16f, 0.05f));
            }
        }
    }
}
