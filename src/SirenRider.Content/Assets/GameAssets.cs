/*
 * Hands out sounds, textures and meshes that are computed in code. Sounds take one path:
 * RegisterAll stores a factory under each name in Clips, and callers later load by that name.
 * Textures, the car model and the sky dome take another: each property fills a private static
 * field on first read and returns the same object from then on. The two paths don't depend on each
 * other, so textures and models can be read whether or not RegisterAll has run.
 */
using System.Numerics;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Assets;

/// <summary>
/// The game's generated resources. <see cref="RegisterAll"/> makes every sound known by name (each is
/// synthesised the first time it is loaded); textures and models are made on first use and shared.
/// </summary>
public static class GameAssets
{
    /// <summary>Clip names the game loads.</summary>
    public static class Clips
    {
        public const string Bonus = "bonus";
        public const string Click = "sfx_click";
        public const string Idle = "Idle";
        public const string Coins = "coins_sound";
        public const string Hustle = "Hustle";
        public const string PoliceSiren = "Police Siren 2";
        public const string EngineIdle = "engine_idle";
        public const string EngineLow = "engine_low";
        public const string EngineHigh = "engine_high";
        public const string Nitro = "nitro";
        public const string GearChange = "gear_change";
        public const string Impact = "impact";
        public const string RiderCrash = "rider_crash";
        public const string Horn = "car_horn";
        public const string HornTruck = "car_horn_2";
        public const string PoliceLightTick = "police_light_tick";

        /// <summary>
        /// Kept by hand: a new clip needs its constant, an entry here and a registration in
        /// RegisterAll, as nothing derives one from another.
        /// </summary>
        public static readonly string[] All =
        [
            Bonus, Click, Idle, Coins, Hustle, PoliceSiren, EngineIdle, EngineLow, EngineHigh, Nitro, GearChange,
            Impact, RiderCrash, Horn, HornTruck, PoliceLightTick,
        ];
    }

    public static void RegisterAll()
    {
        AudioClips.Register(Clips.Bonus, SoundFactory.Bonus);
        AudioClips.Register(Clips.Click, SoundFactory.Click);
        // Engine takes the clip's name and a number, so a lambda holds both until the clip is
        // wanted. Idle and EngineIdle use the same 1100 but stay two clips under two names.
        AudioClips.Register(Clips.Idle, () => SoundFactory.Engine(Clips.Idle, 1100f));
        AudioClips.Register(Clips.Coins, SoundFactory.Coins);
        AudioClips.Register(Clips.Hustle, SoundFactory.Hustle);
        AudioClips.Register(Clips.PoliceSiren, SoundFactory.Siren);
        AudioClips.Register(Clips.EngineIdle, () => SoundFactory.Engine(Clips.EngineIdle, 1100f));
        AudioClips.Register(Clips.EngineLow, () => SoundFactory.Engine(Clips.EngineLow, 3000f));
        AudioClips.Register(Clips.EngineHigh, () => SoundFactory.Engine(Clips.EngineHigh, 7200f));
        AudioClips.Register(Clips.Nitro, SoundFactory.Nitro);
        AudioClips.Register(Clips.GearChange, SoundFactory.GearChange);
        AudioClips.Register(Clips.Impact, SoundFactory.Impact);
        AudioClips.Register(Clips.RiderCrash, SoundFactory.RiderCrash);
        AudioClips.Register(Clips.Horn, () => SoundFactory.Horn(Clips.Horn, 415f, 523f));
        AudioClips.Register(Clips.HornTruck, () => SoundFactory.Horn(Clips.HornTruck, 233f, 294f));
        AudioClips.Register(Clips.PoliceLightTick, SoundFactory.LightTick);
    }

    /// <summary>
    /// Null means not made yet. Every caller shares the one instance, so changing a returned
    /// texture or model changes it for all its users.
    /// </summary>
    private static Texture2D? road, pavement, sky, advert, softDisc, puff, roof;
    /// <summary>
    /// The length must match FacadeVariants, since Facade indexes this array with any value below
    /// that constant.
    /// </summary>
    private static readonly Texture2D?[] facades = new Texture2D?[5];
    private static CarModel? car;
    private static Mesh? skyDome;

    public static Texture2D Road => road ??= TextureFactory.Road();

    public static Texture2D Pavement => pavement ??= TextureFactory.Pavement();

    public static Texture2D Sky => sky ??= TextureFactory.Sky();

    public static Texture2D AdvertPlaceholder => advert ??= TextureFactory.AdvertPlaceholder();

    public static Texture2D SoftDisc => softDisc ??= TextureFactory.SoftDisc();

    /// <summary>A round spot that thins out all the way from its middle: smoke and dust.</summary>
    public static Texture2D Puff => puff ??= TextureFactory.SoftDisc(64, 0f);

    public static Texture2D Roof => roof ??= TextureFactory.Roof();

    public const int FacadeVariants = 5;

    public static Texture2D Facade(int variant)
    {
        // The remainder keeps the sign of variant in C#, so a second step lifts it into 0 to 4: -1
        // gives -1, then 4, and 7 gives 2.
        var i = ((variant % FacadeVariants) + FacadeVariants) % FacadeVariants;
        return facades[i] ??= TextureFactory.Facade(i);
    }

    /// <summary>
    /// One model for all cars also means one cache of paint materials, which is what lets cars of
    /// the same colour share a material.
    /// </summary>
    public static CarModel Car => car ??= new CarModel();

    /// <summary>A sphere seen from inside (radius 1), u round the horizon and v from the zenith down.</summary>
    public static Mesh SkyDome => skyDome ??= BuildDome(32, 16);

    private static Mesh BuildDome(int slices, int stacks)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        var norms = new List<Vector3>();
        for (var s = 0; s <= stacks; s++)
        {
            // Runs from 0 at the zenith to pi at the nadir; with 16 stacks, ring 8 lies on the
            // horizon with v at 0.5.
            var phi = MathF.PI * s / stacks;
            // The last vertex repeats the first one's position but has u = 1 instead of 0; without
            // it the final slice would squeeze the whole texture backwards into its width.
            for (var i = 0; i <= slices; i++)
            {
                var theta = MathF.Tau * i / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(p);
                // The radius is 1, so the negated position is already a unit normal pointing at
                // the centre.
                norms.Add(-p);
                uvs.Add(new Vector2((float)i / slices, (float)s / stacks));
                cols.Add(Color.White);
            }
        }
        var tris = new List<int>();
        for (var s = 0; s < stacks; s++)
        {
            for (var i = 0; i < slices; i++)
            {
                // Each ring holds slices + 1 vertices, so b lies directly below a on the next
                // ring: with 32 slices, s = 1 and i = 2 give a = 35 and b = 68.
                var a = (s * (slices + 1)) + i;
                var b = a + slices + 1;
                // Wound to face inward.
                tris.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        var mesh = new Mesh { Name = "sky-dome", Vertices = [.. verts], UV = [.. uvs], Colors = [.. cols], Triangles = [.. tris] };
        mesh.Normals = [.. norms];
        return mesh;
    }
}
