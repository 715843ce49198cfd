using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenRider.Engine;
using EngineCamera = SirenRider.Engine.Rendering.Camera;
using EngineColor = SirenRider.Engine.Rendering.Color;
using EngineLight = SirenRider.Engine.Rendering.Light;
using EngineMaterial = SirenRider.Engine.Rendering.Material;
using EngineMesh = SirenRider.Engine.Rendering.Mesh;
using LightKind = SirenRider.Engine.Rendering.LightKind;
using MeshRenderer = SirenRider.Engine.Rendering.MeshRenderer;
using ParticleSystem = SirenRider.Engine.Rendering.ParticleSystem;
using RenderSettings = SirenRider.Engine.Rendering.RenderSettings;
using CameraClearFlags = SirenRider.Engine.Rendering.CameraClearFlags;
using ShadingMode = SirenRider.Engine.Rendering.ShadingMode;
using EngineRenderer = SirenRider.Engine.Rendering.Renderer;

namespace SirenRider.Rendering;

/// <summary>
/// Draws the world: every enabled camera in ascending depth with its clear mode, layer mask, field of
/// view and clip planes; static geometry from merged batches, everything else grouped by mesh and
/// material and drawn instanced; blob shadows, particles as billboards, glows round the lights, then
/// transparent surfaces back to front. The game's frame is left-handed, so the view mirrors z.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class ShaderSet
    {
        public Shader Shader;
        public ShaderVariant Variant;
        public int ScenePass = -1;
        public int ShadowMatrix = -1;
        public int Emission, Unlit, UseVertexColor, UvTransform, SunDirection, SunColor, Ambient, Sky, Ground;
        public int ViewPosition, FogEnabled, FogColor, FogRange, LightCount, LightPosition, LightColor;
    }

    /// <summary>
    /// What a group shares: the mesh and everything of the material but its colour, which rides with each
    /// instance. Cars painted each their own colour are then one draw per body shape, not one per car.
    /// </summary>
    private readonly record struct GroupKey(EngineMesh Mesh, Engine.Rendering.Texture2D? Texture, Vector4 Uv, EngineColor Emission, ShadingMode Shading, bool DoubleSided, bool VertexColors)
    {
        public static GroupKey Of(EngineMesh mesh, EngineMaterial m) =>
            new(mesh, m.MainTexture, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y), m.EmissionColor, m.Shading, m.DoubleSided, m.UseVertexColors);
    }

    private sealed class InstanceGroup
    {
        public required EngineMesh Mesh;
        public required EngineMaterial Material;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastFrame;
        public int UploadedPass = -1;

        /// <summary>Its renderers have a draw distance of less than <see cref="DetailDistance"/>: small parts, left out of the shadow map.</summary>
        public bool Detail;
        public Vector3 Min, Max;
        public float Distance;

        // The group's own instance buffers, kept from frame to frame and grown when the group does; used
        // in turn, so a frame never rewrites a buffer the graphics card may still be reading for an
        // earlier one.
        public readonly uint[] Buffers = new uint[InstanceBuffers];
        public readonly int[] Capacities = new int[InstanceBuffers];

        /// <summary>Instance <paramref name="i"/>'s object matrix: its last column back to 0, 0, 0, 1 from the colour it carries.</summary>
        public Matrix4x4 Placement(int i)
        {
            var m = Transforms[i];
            m.M14 = 0f;
            m.M24 = 0f;
            m.M34 = 0f;
            m.M44 = 1f;
            return m;
        }
    }

    private const int MaxIdleGroups = 512;
    private const float DetailDistance = 150f;
    private const int InstanceBuffers = 3;

    private readonly GpuResources gpu = new();
    private readonly StaticBatches statics = new();
    private readonly List<EngineMesh> replaced = [];
    private readonly Dictionary<GroupKey, InstanceGroup> groups = [];
    private readonly List<InstanceGroup> frameGroups = [];
    private int preparedRenderers = -1;
    private List<(MeshRenderer Renderer, float Distance)> transparents = [];
    private List<MeshRenderer> shadowCasters = [];
    private List<(MeshRenderer Renderer, float Distance)> backdropTransparents = [];
    private List<MeshRenderer> backdropShadowCasters = [];
    private readonly List<(StaticBatches.Batch Batch, float Distance)> visibleBatches = [];
    private readonly List<EngineCamera> cameras = [];
    private readonly Vector4[] lightPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] lightColors = new Vector4[Shaders.MaxPointLights];
    private readonly float[] lightDistances = new float[Shaders.MaxPointLights];
    private readonly ShaderSet?[] shaders = new ShaderSet?[Shaders.VariantCount];
    private static readonly Vector3 ShadowReceivers = new(SunShadow.HalfSize, 1000f, SunShadow.HalfSize);

    private readonly SunShadow sunShadow = new();
    private Matrix4x4[] columnMajor = new Matrix4x4[16];
    private Shader restoreShader;
    private bool restoreFailed;

    /// <summary>The camera whose clearing the next camera drawn does first (after its shadow map).</summary>
    private EngineCamera? clearFirst;
    private int scenePass;
    private int collectPass;
    private bool background;
    private bool shadowed;
    private bool depthPass;
    private int shadowMapFrame = -1;
    private int staticBuilds;
    private bool loaded;
    private Material material;
    private Texture2D softDisc;
    private Texture2D puff;
    private float[] sortKeys = new float[256];
    private int[] sortItems = new int[256];
    private int frame;
    private int sinceHandOver;
    private int lightCount;
    private Vector3 camRight, camUp, camForward, camPosition;

    /// <summary>Low: blob shadows; high: the sun's shadow map.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.High;

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws after which the queued work is handed to the driver (0: only when the frame is shown). A driver
    /// that rasterises on the CPU starts on a frame only when handed it, and until then its threads stand
    /// idle while the main thread submits: handed over in parts, the two work side by side.
    /// </summary>
    public int HandOverEvery { get; set; }

    public int DrawnObjects { get; private set; }

    /// <summary>Triangles sent in the last frame (quads of shadows, particles and glows count two).</summary>
    public int Triangles { get; private set; }

    public void Init()
    {
        gpu.Init();
        // The common programs are compiled up front so the first frames of a scene do not stall on them.
        foreach (var v in (ReadOnlySpan<ShaderVariant>)[ShaderVariant.None, ShaderVariant.Untextured, ShaderVariant.Instanced, ShaderVariant.Instanced | ShaderVariant.Untextured])
        {
            _ = ShaderFor(v);
        }
        loaded = true;
        material = Raylib.LoadMaterialDefault();
    }

    private ShaderSet ShaderFor(ShaderVariant v)
    {
        var s = shaders[(int)v] ??= Load(v);
        if (s.ScenePass != scenePass)
        {
            s.ScenePass = scenePass;
            SetSceneUniforms(s);
        }
        return s;
    }

    private static ShaderSet Load(ShaderVariant v)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(v), Shaders.Fragment(v));
        if ((v & ShaderVariant.Instanced) != 0)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        if ((v & ShaderVariant.Shadowed) != 0)
        {
            // The shadow map rides in the material's second map, so raylib binds it to texture unit 1.
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = L("shadowMap");
        }
        return new ShaderSet
        {
            Shader = shader,
            Variant = v,
            ShadowMatrix = L("shadowMatrix"),
            Emission = L("emission"),
            Unlit = L("unlit"),
            UseVertexColor = L("useVertexColor"),
            UvTransform = L("uvTransform"),
            SunDirection = L("sunDirection"),
            SunColor = L("sunColor"),
            Ambient = L("ambientColor"),
            Sky = L("skyColor"),
            Ground = L("groundColor"),
            ViewPosition = L("viewPosition"),
            FogEnabled = L("fogEnabled"),
            FogColor = L("fogColor"),
            FogRange = L("fogRange"),
            LightCount = L("lightCount"),
            LightPosition = L("lightPosition"),
            LightColor = L("lightColor"),
        };
    }

    /// <summary>Draws every enabled camera into the current frame buffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        frame++;
        DrawCalls = 0;
        DrawnObjects = 0;
        Triangles = 0;
        gpu.BeginFrame();
        // Looked up every frame: an upload left unused for a while is freed, and these may go unused for long.
        softDisc = gpu.GetTexture(Content.Assets.GameAssets.SoftDisc);
        puff = gpu.GetTexture(Content.Assets.GameAssets.Puff);
        replaced.Clear();
        if (statics.Refresh(replaced))
        {
            staticBuilds++;
            foreach (var m in replaced)
            {
                gpu.Forget(m);
            }
            // The squares of the city go up with the level, not one by one as they come into view mid-ride;
            // so do the dynamic meshes (see PrepareGroups).
            preparedRenderers = -1;
            var built = statics.Batches;
            for (var k = 0; k < built.Count; k++)
            {
                gpu.TryGetMesh(built[k].Mesh, out _);
            }
        }
        cameras.Clear();
        // Index loops over the engine's lists: a foreach through their read-only interface would box an enumerator every frame.
        var allCameras = EngineCamera.AllCameras;
        for (var k = 0; k < allCameras.Count; k++)
        {
            var c = allCameras[k];
            if (c.IsActiveAndEnabled)
            {
                cameras.Add(c);
            }
        }
        // Stable by depth: cameras of equal depth keep the order they were enabled in.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.ClearFlags == CameraClearFlags.SolidColor && i + 1 < cameras.Count && cameras[i + 1].ClearFlags == CameraClearFlags.Depth)
            {
                // A backdrop camera (the sky) under a camera that keeps its colour: the world's opaque
                // surfaces go first, the backdrop fills only the pixels they left, then the rest of the
                // world blends over both, so no pixel of the backdrop is shaded and then covered.
                var world = cameras[i + 1];
                clearFirst = cam;
                DrawCamera(world, width, height, CameraPass.Opaque);
                // The backdrop collects into lists of its own so the world's shadows and transparents wait intact.
                background = true;
                (transparents, backdropTransparents) = (backdropTransparents, transparents);
                (shadowCasters, backdropShadowCasters) = (backdropShadowCasters, shadowCasters);
                DrawCamera(cam, width, height, CameraPass.All);
                (transparents, backdropTransparents) = (backdropTransparents, transparents);
                (shadowCasters, backdropShadowCasters) = (backdropShadowCasters, shadowCasters);
                background = false;
                DrawCamera(world, width, height, CameraPass.Overlays);
                i++;
                continue;
            }
            clearFirst = cam;
            DrawCamera(cam, width, height, CameraPass.All);
        }
        if (HandOverEvery > 0)
        {
            // The world's last part is rasterised while the interface is submitted.
            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
            sinceHandOver = 0;
        }
    }

    private void CountDraw()
    {
        DrawCalls++;
        if (HandOverEvery > 0 && ++sinceHandOver >= HandOverEvery)
        {
            GlNative.Flush();
            sinceHandOver = 0;
        }
    }

    private enum CameraPass
    {
        All,
        Opaque,
        Overlays,
    }

    private static void Clear(EngineCamera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(GpuResources.ToColor(cam.BackgroundColor with { A = 1f }));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
                break;
        }
    }

    private void DrawCamera(EngineCamera cam, int width, int height, CameraPass pass)
    {
        var t = cam.Transform;
        camPosition = t.Position;
        var rotation = t.Rotation;
        camRight = Vector3.Transform(Vector3.UnitX, rotation);
        camUp = Vector3.Transform(Vector3.UnitY, rotation);
        camForward = Vector3.Transform(Vector3.UnitZ, rotation);
        var aspect = height > 0 ? (float)width / height : 16f / 9f;
        var near = Math.Max(0.01f, cam.NearClipPlane);
        var far = FarPlane(cam.FarClipPlane, near, background);
        var fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        var frustum = Frustum.FromCamera(camPosition, camRight, camUp, camForward, fov, aspect, near, far);

        PickLights();
        scenePass++;
        var mask = cam.CullingMask;
        shadowed = false;
        if (pass != CameraPass.Overlays)
        {
            CollectDynamic(mask, frustum);
            CollectBatches(mask, frustum);
            if (Quality == GraphicsQuality.High && !background)
            {
                // Making the maps binds framebuffers of their own: the one being drawn into is put back after.
                Rlgl.DrawRenderBatchActive();
                var target = Rlgl.GetActiveFramebuffer();
                if (sunShadow.Ensure())
                {
                    DrawShadowMap(mask);
                    shadowed = true;
                }
                Rlgl.EnableFramebuffer(target);
                Rlgl.Viewport(0, 0, width, height);
            }
        }
        else
        {
            // The overlays of a world whose opaque pass already drew the shadow map keep its receivers' look.
            shadowed = Quality == GraphicsQuality.High && !background && shadowMapFrame == frame;
        }
        // Cleared only now: a frame's first scene on a software driver is the shadow map, whose look-ups
        // would otherwise wait behind the clear's.
        if (clearFirst is { } clearing)
        {
            clearFirst = null;
            Clear(clearing);
        }

        // World to eye: the camera's inverse pose, then z mirrored into the right-handed eye space.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(camPosition), out var view);
        view *= Matrix4x4.CreateScale(1f, 1f, -1f);
        var projection = Perspective(fov, aspect, near, far);

        // raylib's own 3D mode saves the 2D matrices; the camera's matrices then replace its defaults.
        BeginMatrices(projection, view);
        if (pass != CameraPass.Overlays)
        {
            DrawOpaque();
        }
        if (pass != CameraPass.Opaque)
        {
            if (!shadowed)
            {
                DrawShadows();
            }
            DrawParticles(mask, frustum);
            DrawLightGlows(frustum);
            DrawTransparents();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The camera's far plane: where the fog has swallowed everything, nothing is drawn (the sky, whose
    /// horizon is the fog's colour, shows there); a backdrop keeps its own.
    /// </summary>
    internal static float FarPlane(float cameraFar, float near, bool backdrop)
    {
        var far = cameraFar;
        if (!backdrop && RenderSettings.Fog && RenderSettings.FogEnd > RenderSettings.FogStart)
        {
            far = MathF.Min(far, RenderSettings.FogEnd);
        }
        return Math.Max(near + 0.1f, far);
    }

    private static void BeginMatrices(Matrix4x4 projection, Matrix4x4 view)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>The static batches in view, nearest first, so the depth test rejects hidden pixels before they are shaded.</summary>
    private void CollectBatches(int mask, in Frustum frustum)
    {
        visibleBatches.Clear();
        var batches = statics.Batches;
        for (var k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
            // At low quality the plain far forms stand at every distance.
            var shown = Quality == GraphicsQuality.Low ? !b.IsNearForm : b.InRange(camPosition);
            if (Layers.Contains(mask, b.Layer) && shown && frustum.Intersects(b.Center, b.Extents))
            {
                visibleBatches.Add((b, DistanceToBox(b.Center, b.Extents)));
            }
        }
        visibleBatches.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// The depth of everything that stands up within the sun's box (buildings, lamps, trees, cars, the
    /// bike and rider), seen from the sun. Flat batches (roads, pavements, markings) only receive.
    /// </summary>
    private void DrawShadowMap(int mask)
    {
        var light = SunDirection();
        sunShadow.Place(camPosition, camForward, light);
        shadowMapFrame = frame;
        Rlgl.Viewport(0, 0, SunShadow.Size, SunShadow.Size);
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        BeginMatrices(sunShadow.Projection, sunShadow.View);
        depthPass = true;
        // What stands up-sun of the box throws its shadow into it, as far as the tallest building is high
        // times the sun's slant; what stands down-sun throws it away.
        var slant = SunShadow.TallestCaster / MathF.Max(0.2f, MathF.Abs(light.Y));
        var upSun = new Vector3(-light.X, 0f, -light.Z) * slant;
        var centre = sunShadow.Center + (upSun * 0.5f);
        var reach = new Vector3(SunShadow.HalfSize + (MathF.Abs(upSun.X) * 0.5f), 1000f, SunShadow.HalfSize + (MathF.Abs(upSun.Z) * 0.5f));
        // Without a way to copy depth, the still things are drawn into the scene's map every frame.
        var copy = GlNative.CanCopyDepth;
        var redrawn = !copy || sunShadow.NeedsStatic(mask, staticBuilds);
        if (redrawn)
        {
            Rlgl.EnableFramebuffer(copy ? sunShadow.StaticFramebuffer : sunShadow.Framebuffer);
            GlNative.ClearDepth();
            var batches = statics.Batches;
            for (var k = 0; k < batches.Count; k++)
            {
                var b = batches[k];
                // Things with a near and a far form cast with the far one, wherever the camera is: relief a
                // hand's breadth deep throws no shadow a texel of the map can show. Flat things only receive.
                if (b.Extents.Y < 0.5f || b.IsNearForm || !Layers.Contains(mask, b.Layer) || !Overlaps(b.Center, b.Extents, centre, reach))
                {
                    continue;
                }
                if (gpu.TryGetMesh(b.Mesh, out var gm))
                {
                    DrawSingle(gm, b.Material, Matrix4x4.Identity, b.Center - b.Extents, b.Center + b.Extents);
                }
            }
        }
        // Copying the whole map costs the main thread a 4 MB copy on a software driver and makes the
        // scene's first look-up wait for it; most frames only the moving things' last rectangles need it.
        if (copy && (redrawn || !RestoreMarkedDepth()))
        {
            GlNative.CopyDepth(sunShadow.StaticFramebuffer, sunShadow.Framebuffer, SunShadow.Size);
        }
        Rlgl.EnableFramebuffer(sunShadow.Framebuffer);
        sunShadow.ClearMarks();
        foreach (var g in frameGroups)
        {
            // Lamps give light rather than block it, and details that vanish at a distance are too small to cast.
            if (g.Material.Shading != ShadingMode.Unlit && !g.Detail && Overlaps((g.Min + g.Max) * 0.5f, (g.Max - g.Min) * 0.5f, centre, reach))
            {
                DrawGroup(g);
                MarkInstances(g);
            }
        }
        depthPass = false;
        Raylib.EndMode3D();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Marks in the shadow map where each instance of a group may have written depth.</summary>
    private void MarkInstances(InstanceGroup g)
    {
        var centre = g.Mesh.BoundsCenter;
        var extents = g.Mesh.BoundsSize * 0.5f;
        for (var i = 0; i < g.Count; i++)
        {
            var (c, e) = Frustum.Transform(centre, extents, g.Placement(i));
            sunShadow.Mark(c, e);
        }
    }

    /// <summary>
    /// Puts the still things' depth back where the moving things were drawn into the scene's map last
    /// time, in one draw; false when that is not known or cannot be done (then the whole map is copied).
    /// </summary>
    private bool RestoreMarkedDepth()
    {
        if (!sunShadow.TryGetMarks(out var rects) || !EnsureRestoreShader())
        {
            return false;
        }
        if (rects.IsEmpty)
        {
            return true;
        }
        Rlgl.EnableFramebuffer(sunShadow.Framebuffer);
        // Every texel of a rectangle is overwritten, whatever depth the moving things left in it.
        GlNative.DepthTestAlways(true);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(restoreShader);
        Rlgl.SetTexture(sunShadow.StaticTexture);
        Rlgl.Begin(DrawMode.Quads);
        const float toClip = 2f / SunShadow.Size;
        foreach (var r in rects)
        {
            var x0 = (r.X * toClip) - 1f;
            var y0 = (r.Y * toClip) - 1f;
            var x1 = ((r.X + r.Width) * toClip) - 1f;
            var y1 = ((r.Y + r.Height) * toClip) - 1f;
            Rlgl.Vertex3f(x0, y0, 0f);
            Rlgl.Vertex3f(x1, y0, 0f);
            Rlgl.Vertex3f(x1, y1, 0f);
            Rlgl.Vertex3f(x0, y1, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        GlNative.DepthTestAlways(false);
        CountDraw();
        return true;
    }

    private bool EnsureRestoreShader()
    {
        if (restoreShader.Id == 0 && !restoreFailed)
        {
            restoreShader = Raylib.LoadShaderFromMemory(Shaders.RestoreDepthVertex, Shaders.RestoreDepthFragment);
            // raylib falls back to its default program when one does not build.
            restoreFailed = restoreShader.Id == 0 || restoreShader.Id == Rlgl.GetShaderIdDefault();
            if (restoreFailed)
            {
                Engine.Log.Warning("The OpenGL driver cannot build the shadow map's depth restore; the whole map is copied every frame");
            }
        }
        return !restoreFailed;
    }

    private static bool Overlaps(Vector3 c, Vector3 e, Vector3 centre, Vector3 reach) =>
        MathF.Abs(c.X - centre.X) <= e.X + reach.X && MathF.Abs(c.Z - centre.Z) <= e.Z + reach.Z && MathF.Abs(c.Y - centre.Y) <= e.Y + reach.Y;

    private void DrawOpaque()
    {
        if (background)
        {
            // Tested against the world's depth but never written: the backdrop lies behind everything.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }
        // A software driver makes the first look-up into the shadow map wait until the map's own scene
        // is rasterised: the batches beyond the map's box go first, so that the wait overlaps their draws.
        // Within the box the order stays nearest first, so a surface and what lies flat on it keep theirs.
        if (shadowed)
        {
            DrawBatches(inShadowBox: false);
            DrawBatches(inShadowBox: true);
        }
        else
        {
            DrawBatches(inShadowBox: null);
        }
        frameGroups.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var g in frameGroups)
        {
            DrawGroup(g);
        }
        if (background)
        {
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The visible opaque batches nearest first: those within the shadow map's box, those beyond it, or all.</summary>
    private void DrawBatches(bool? inShadowBox)
    {
        foreach (var (b, _) in visibleBatches)
        {
            if ((inShadowBox is not { } inside || InShadowBox(b.Center, b.Extents) == inside) && gpu.TryGetMesh(b.Mesh, out var gm))
            {
                DrawSingle(gm, b.Material, Matrix4x4.Identity, b.Center - b.Extents, b.Center + b.Extents);
            }
        }
    }

    private bool InShadowBox(Vector3 centre, Vector3 extents) => Overlaps(centre, extents, sunShadow.Center, ShadowReceivers);

    private void DrawGroup(InstanceGroup g)
    {
        if (!gpu.TryGetMesh(g.Mesh, out var gm))
        {
            return;
        }
        var s = ShaderFor(VariantOf(g.Material, g.Min, g.Max) | ShaderVariant.Instanced);
        ApplyMaterial(s, g.Material);
        material.Shader = s.Shader;
        if (g.Material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        DrawInstanced(gm, s, g);
        if (g.Material.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
        CountDraw();
        DrawnObjects += g.Count;
        Triangles += gm.TriangleCount * g.Count;
    }

    /// <summary>The program a surface needs: no texture read without a texture, per-pixel light only inside a light's reach.</summary>
    private ShaderVariant VariantOf(EngineMaterial mat, Vector3 min, Vector3 max)
    {
        if (depthPass)
        {
            return ShaderVariant.Depth;
        }
        var v = background ? ShaderVariant.Background : ShaderVariant.None;
        if (shadowed && mat.Shading != ShadingMode.Unlit && InShadowBox((min + max) * 0.5f, (max - min) * 0.5f))
        {
            v |= ShaderVariant.Shadowed;
        }
        if (mat.MainTexture is null || mat.MainTexture.IsReleased)
        {
            v |= ShaderVariant.Untextured;
        }
        if (mat.Shading != ShadingMode.Unlit && !background)
        {
            for (var i = 0; i < lightCount; i++)
            {
                var l = lightPositions[i];
                var centre = new Vector3(l.X, l.Y, l.Z);
                if (Vector3.DistanceSquared(Vector3.Clamp(centre, min, max), centre) < l.W * l.W)
                {
                    v |= ShaderVariant.PointLights;
                    break;
                }
            }
        }
        return v;
    }

    private float DistanceToBox(Vector3 centre, Vector3 extents)
    {
        var d = Vector3.Max(Vector3.Abs(camPosition - centre) - extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>OpenGL's perspective (depth -1..1) written for row vectors.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private void CollectDynamic(int mask, in Frustum frustum)
    {
        foreach (var g in frameGroups)
        {
            g.Count = 0;
        }
        collectPass++;
        frameGroups.Clear();
        transparents.Clear();
        shadowCasters.Clear();
        var all = EngineRenderer.AllRenderers;
        if (all.Count > preparedRenderers)
        {
            PrepareGroups(all);
        }
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || r.IsStatic || !Layers.Contains(mask, r.GameObject.Layer))
            {
                continue;
            }
            var mesh = r.Mesh;
            var mat = r.SharedMaterial;
            if (mesh is null || mat is null || mesh.Vertices.Length == 0)
            {
                continue;
            }
            var m = r.Transform.LocalToWorldMatrix;
            var (c, e) = Frustum.Transform(mesh.BoundsCenter, mesh.BoundsSize * 0.5f, m);
            var far = r.MaxDrawDistance;
            var nearest = r.MinDrawDistance;
            if ((far < float.PositiveInfinity && Vector3.DistanceSquared(c, camPosition) > far * far) ||
                (nearest > 0f && Vector3.DistanceSquared(c, camPosition) < nearest * nearest))
            {
                continue;
            }
            if (r.CastShadows && Vector3.DistanceSquared(c, camPosition) < 160f * 160f)
            {
                shadowCasters.Add(r);
            }
            if (!frustum.Intersects(c, e))
            {
                continue;
            }
            if (mat.Transparent)
            {
                transparents.Add((r, Vector3.DistanceSquared(c, camPosition)));
                continue;
            }
            var key = GroupKey.Of(mesh, mat);
            if (!groups.TryGetValue(key, out var g))
            {
                g = new InstanceGroup { Mesh = mesh, Material = mat };
                groups[key] = g;
            }
            var distance = DistanceToBox(c, e);
            if (g.Count == 0)
            {
                frameGroups.Add(g);
                // Any member's material stands for the group: they differ in colour only.
                g.Material = mat;
                g.Detail = far < DetailDistance;
                g.Min = c - e;
                g.Max = c + e;
                g.Distance = distance;
            }
            else
            {
                g.Min = Vector3.Min(g.Min, c - e);
                g.Max = Vector3.Max(g.Max, c + e);
                g.Distance = MathF.Min(g.Distance, distance);
            }
            if (g.Count == g.Transforms.Length)
            {
                Array.Resize(ref g.Transforms, g.Count * 2);
            }
            // Stored as the game's row-vector matrices: in memory those are the columns the shader reads. An
            // object's matrix always ends its columns in 0, 0, 0, 1; the shader knows that, and reads the
            // instance's colour from those four numbers instead.
            var colour = Vector4.Clamp(new Vector4(mat.Color.R, mat.Color.G, mat.Color.B, mat.Color.A), Vector4.Zero, Vector4.One);
            m.M14 = colour.X;
            m.M24 = colour.Y;
            m.M34 = colour.Z;
            m.M44 = colour.W;
            g.Transforms[g.Count++] = m;
            g.LastFrame = frame;
        }
        // Groups of meshes seen lately are kept even while out of view (cars come and go all the time);
        // only when many have piled up (scenes replaced) are the long-unused ones dropped.
        if (frame % 600 == 0 && groups.Count > MaxIdleGroups)
        {
            PruneGroups();
        }
    }

    /// <summary>
    /// Gives every dynamic mesh and material its group (with room for its renderers) and its upload
    /// when a level loads and whenever more renderers are on than ever before in it (far cars are
    /// switched off and on all the time), rather than when each first comes into view mid-ride.
    /// </summary>
    private void PrepareGroups(IReadOnlyList<EngineRenderer> all)
    {
        preparedRenderers = all.Count;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer { IsStatic: false, Mesh: { } mesh, SharedMaterial: { Transparent: false } mat } || mesh.Vertices.Length == 0)
            {
                continue;
            }
            var key = GroupKey.Of(mesh, mat);
            if (!groups.TryGetValue(key, out var g))
            {
                g = new InstanceGroup { Mesh = mesh, Material = mat, LastFrame = frame };
                groups[key] = g;
            }
            // Counted here, and back to none below, before any instance of the frame is added.
            g.Count++;
            gpu.TryGetMesh(mesh, out _);
            gpu.GetTexture(mat.MainTexture);
        }
        foreach (var g in groups.Values)
        {
            if (g.Transforms.Length < g.Count)
            {
                g.Transforms = new Matrix4x4[Math.Max(g.Count, g.Transforms.Length * 2)];
            }
            g.Count = 0;
        }
    }

    private void PruneGroups()
    {
        List<GroupKey>? gone = null;
        foreach (var (k, g) in groups)
        {
            if (frame - g.LastFrame > 600)
            {
                (gone ??= []).Add(k);
            }
        }
        if (gone is not null)
        {
            foreach (var k in gone)
            {
                if (groups.Remove(k, out var g))
                {
                    ReleaseBuffer(g);
                }
            }
        }
    }

    /// <summary>
    /// Draws a group's instances as raylib's instanced draw does (same uniforms, same matrices), but
    /// from a buffer the group keeps instead of one made and deleted for every draw of every frame.
    /// </summary>
    private void DrawInstanced(Mesh gm, ShaderSet s, InstanceGroup g)
    {
        var shader = s.Shader;
        var attribute = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (attribute < 0 || gm.VaoId == 0)
        {
            // Without the attribute or a vertex array object, raylib's own path (it wants column-major matrices,
            // and has no colour of each instance: all take the group's material's). Written to a scratch
            // array: the group's own matrices serve its other draws this frame and its shadow marks.
            if (columnMajor.Length < g.Count)
            {
                columnMajor = new Matrix4x4[Math.Max(g.Count, columnMajor.Length * 2)];
            }
            for (var i = 0; i < g.Count; i++)
            {
                columnMajor[i] = Matrix4x4.Transpose(g.Placement(i));
            }
            fixed (Matrix4x4* p = columnMajor)
            {
                Raylib.DrawMeshInstanced(gm, material, p, g.Count);
            }
            return;
        }
        Rlgl.EnableShader(shader.Id);
        var colour = material.Maps[0].Color;
        var diffuse = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        var diffuseLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuseLoc >= 0)
        {
            Rlgl.SetUniform(diffuseLoc, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        }
        var turn = frame % InstanceBuffers;
        fixed (Matrix4x4* p = g.Transforms)
        {
            if (g.UploadedPass == collectPass && g.Buffers[turn] != 0)
            {
                // Already sent for the shadow pass of this camera.
            }
            else if (g.Buffers[turn] == 0 || g.Capacities[turn] < g.Count)
            {
                if (g.Buffers[turn] != 0)
                {
                    Rlgl.UnloadVertexBuffer(g.Buffers[turn]);
                }
                g.Capacities[turn] = g.Transforms.Length;
                g.Buffers[turn] = Rlgl.LoadVertexBuffer(p, g.Transforms.Length * sizeof(Matrix4x4), true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(g.Buffers[turn], p, g.Count * sizeof(Matrix4x4), 0);
            }
            g.UploadedPass = collectPass;
        }
        Rlgl.EnableVertexArray(gm.VaoId);
        Rlgl.EnableVertexBuffer(g.Buffers[turn]);
        for (var i = 0; i < 4; i++)
        {
            var index = (uint)(attribute + i);
            Rlgl.EnableVertexAttribute(index);
            Rlgl.SetVertexAttribute(index, 4, 0x1406, false, sizeof(Matrix4x4), i * sizeof(Vector4)); // GL_FLOAT
            Rlgl.SetVertexAttributeDivisor(index, 1);
        }
        Rlgl.DisableVertexBuffer();
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));
        var texture = material.Maps[0].Texture;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        var slot = 0;
        var mapLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (mapLoc >= 0)
        {
            Rlgl.SetUniform(mapLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        var shadowLoc = shader.Locs[(int)ShaderLocationIndex.MapMetalness];
        var shadowMap = material.Maps[1].Texture.Id;
        if (shadowLoc >= 0 && shadowMap != 0)
        {
            var unit = 1;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap);
            Rlgl.SetUniform(shadowLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        if (gm.Indices is not null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, gm.TriangleCount * 3, null, g.Count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, gm.VertexCount, g.Count);
        }
        if (shadowLoc >= 0 && shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private static void ReleaseBuffer(InstanceGroup g)
    {
        for (var i = 0; i < InstanceBuffers; i++)
        {
            if (g.Buffers[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(g.Buffers[i]);
                g.Buffers[i] = 0;
                g.Capacities[i] = 0;
            }
        }
    }

    private void DrawSingle(Mesh gm, EngineMaterial mat, Matrix4x4 world, Vector3 min, Vector3 max)
    {
        var s = ShaderFor(VariantOf(mat, min, max));
        ApplyMaterial(s, mat);
        material.Shader = s.Shader;
        if (mat.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        Raylib.DrawMesh(gm, material, Matrix4x4.Transpose(world));
        if (mat.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
        CountDraw();
        DrawnObjects++;
        Triangles += gm.TriangleCount;
    }

    private void ApplyMaterial(ShaderSet s, EngineMaterial mat)
    {
        material.Maps[0].Texture = gpu.GetTexture(mat.MainTexture);
        material.Maps[1].Texture = (s.Variant & ShaderVariant.Shadowed) != 0 ? new Texture2D { Id = sunShadow.DepthTexture, Width = SunShadow.Size, Height = SunShadow.Size, Mipmaps = 1 } : default;
        material.Maps[0].Color = GpuResources.ToColor(mat.Color);
        var e = mat.EmissionColor;
        SetVec3(s.Shader, s.Emission, new Vector3(e.R, e.G, e.B));
        SetInt(s.Shader, s.Unlit, mat.Shading == ShadingMode.Unlit ? 1 : 0);
        SetInt(s.Shader, s.UseVertexColor, mat.UseVertexColors ? 1 : 0);
        var uv = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
        Raylib.SetShaderValue(s.Shader, s.UvTransform, uv, ShaderUniformDataType.Vec4);
    }

    private void PickLights()
    {
        lightCount = 0;
        var lights = EngineLight.AllLights;
        for (var k = 0; k < lights.Count; k++)
        {
            var l = lights[k];
            if (l.Kind == LightKind.Directional || !l.IsActiveAndEnabled || l.Range <= 0f || l.Intensity <= 0f)
            {
                continue;
            }
            var p = l.Transform.Position;
            var d = Vector3.Distance(p, camPosition) - l.Range;
            if (d > 120f)
            {
                continue;
            }
            // Keep the nearest few: replace the farthest kept light when this one is nearer.
            var slot = lightCount;
            if (lightCount == Shaders.MaxPointLights)
            {
                slot = -1;
                var worst = d;
                for (var i = 0; i < lightCount; i++)
                {
                    if (lightDistances[i] > worst)
                    {
                        worst = lightDistances[i];
                        slot = i;
                    }
                }
                if (slot < 0)
                {
                    continue;
                }
            }
            else
            {
                lightCount++;
            }
            lightDistances[slot] = d;
            lightPositions[slot] = new Vector4(p, l.Range);
            lightColors[slot] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
        }
    }

    private void SetSceneUniforms(ShaderSet s)
    {
        var sun = RenderSettings.SunColor;
        var sunScale = 1f;
        var anyDirectional = false;
        var directionalOn = false;
        var lights = EngineLight.AllLights;
        for (var k = 0; k < lights.Count; k++)
        {
            var l = lights[k];
            if (l.Kind == LightKind.Directional)
            {
                anyDirectional = true;
                if (l.IsActiveAndEnabled)
                {
                    directionalOn = true;
                    sunScale = l.Intensity;
                    sun *= l.Color;
                    break;
                }
            }
        }
        if (anyDirectional && !directionalOn)
        {
            sunScale = 0f;
        }
        SetVec3(s.Shader, s.SunDirection, SunDirection());
        if (s.ShadowMatrix >= 0)
        {
            Raylib.SetShaderValueMatrix(s.Shader, s.ShadowMatrix, Matrix4x4.Transpose(sunShadow.WorldToMap));
        }
        SetVec3(s.Shader, s.SunColor, new Vector3(sun.R, sun.G, sun.B) * sunScale);
        SetColor(s.Shader, s.Ambient, RenderSettings.AmbientLight);
        SetColor(s.Shader, s.Sky, RenderSettings.SkyColor);
        SetColor(s.Shader, s.Ground, RenderSettings.GroundColor);
        SetVec3(s.Shader, s.ViewPosition, camPosition);
        SetInt(s.Shader, s.FogEnabled, RenderSettings.Fog ? 1 : 0);
        SetColor(s.Shader, s.FogColor, RenderSettings.FogColor);
        Raylib.SetShaderValue(s.Shader, s.FogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd), ShaderUniformDataType.Vec2);
        SetInt(s.Shader, s.LightCount, lightCount);
        if (lightCount > 0)
        {
            Raylib.SetShaderValueV(s.Shader, s.LightPosition, lightPositions, ShaderUniformDataType.Vec4, lightCount);
            Raylib.SetShaderValueV(s.Shader, s.LightColor, lightColors, ShaderUniformDataType.Vec4, lightCount);
        }
    }

    private static Vector3 SunDirection()
    {
        var dir = RenderSettings.SunDirection;
        return dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : -Vector3.UnitY;
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private static void SetColor(Shader s, int loc, EngineColor c) => SetVec3(s, loc, new Vector3(c.R, c.G, c.B));

    private static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);

    /// <summary>A soft dark blob on the ground under each shadow caster, turned with it and sized by its footprint.</summary>
    private void DrawShadows()
    {
        if (shadowCasters.Count == 0)
        {
            return;
        }
        BeginQuads(softDisc, BlendMode.Alpha);
        foreach (var r in shadowCasters)
        {
            var mesh = r.Mesh!;
            var t = r.Transform;
            var scale = t.LossyScale;
            var half = mesh.BoundsSize * 0.5f * scale;
            var centre = t.TransformPoint(mesh.BoundsCenter);
            var bottom = t.TransformPoint(mesh.BoundsCenter - new Vector3(0f, mesh.BoundsSize.Y * 0.5f, 0f));
            var right = t.Right with { Y = 0f };
            var fwd = t.Forward with { Y = 0f };
            if (right.LengthSquared() < 1e-4f || fwd.LengthSquared() < 1e-4f)
            {
                right = Vector3.UnitX;
                fwd = Vector3.UnitZ;
            }
            right = Vector3.Normalize(right) * ((half.X * 1.7f) + 0.3f);
            fwd = Vector3.Normalize(fwd) * ((half.Z * 1.35f) + 0.3f);
            // Fainter as the object rises off the ground.
            var lift = MathF.Max(0f, centre.Y - half.Y - 0.05f);
            var alpha = (byte)(190f * Math.Clamp(1f - (lift / 4f), 0f, 1f));
            var p = centre with { Y = Math.Min(bottom.Y, centre.Y - half.Y) - lift + 0.04f };
            Quad(p - right - fwd, p - right + fwd, p + right + fwd, p + right - fwd, new Color((byte)0, (byte)0, (byte)0, alpha));
        }
        EndQuads();
    }

    /// <summary>
    /// Smoke and dust as soft puffs blended over the scene, farthest first across every system so near
    /// puffs cover far ones; then glowing particles added on top as streaks along their flight.
    /// </summary>
    private void DrawParticles(int mask, in Frustum frustum)
    {
        var count = 0;
        var glowing = false;
        var systems = ParticleSystem.AllSystems;
        for (var k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !Layers.Contains(mask, ps.GameObject.Layer))
            {
                continue;
            }
            if (ps.Additive)
            {
                glowing = true;
                continue;
            }
            var particles = ps.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (!frustum.Intersects(p.Position, new Vector3(p.Size)))
                {
                    continue;
                }
                if (count == sortKeys.Length)
                {
                    Array.Resize(ref sortKeys, count * 2);
                    Array.Resize(ref sortItems, count * 2);
                }
                // Negated so the ascending sort puts the farthest first.
                sortKeys[count] = -Vector3.DistanceSquared(p.Position, camPosition);
                sortItems[count++] = (k << 16) | i;
            }
        }
        if (count > 0)
        {
            Array.Sort(sortKeys, sortItems, 0, count);
            BeginQuads(puff, BlendMode.Alpha);
            for (var n = 0; n < count; n++)
            {
                ref readonly var p = ref systems[sortItems[n] >> 16].Particles[sortItems[n] & 0xFFFF];
                var r = camRight * (p.Size * 0.5f);
                var u = camUp * (p.Size * 0.5f);
                Quad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, GpuResources.ToColor(p.Color));
            }
            EndQuads();
        }
        if (glowing)
        {
            DrawGlowingParticles(mask, frustum);
        }
    }

    private void DrawGlowingParticles(int mask, in Frustum frustum)
    {
        BeginQuads(softDisc, BlendMode.Additive);
        var systems = ParticleSystem.AllSystems;
        for (var k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            if (!ps.Additive || !ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !Layers.Contains(mask, ps.GameObject.Layer))
            {
                continue;
            }
            foreach (ref readonly var p in ps.Particles)
            {
                if (!frustum.Intersects(p.Position, new Vector3(p.Size)))
                {
                    continue;
                }
                // Drawn out along the flight as the eye sees it, as a fast spark leaves a trail.
                var along = p.Velocity - (camForward * Vector3.Dot(p.Velocity, camForward));
                var speed = along.Length();
                var u = speed > 0.5f ? along * ((p.Size * 0.5f) + (speed * 0.02f)) / speed : camUp * (p.Size * 0.5f);
                var r = Vector3.Cross(camForward, speed > 0.5f ? along / speed : camUp) * (p.Size * (speed > 0.5f ? 0.3f : 0.5f));
                Quad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, GpuResources.ToColor(p.Color));
            }
        }
        EndQuads();
    }

    /// <summary>An additive halo round every lit lamp, so sirens and street lights read as light sources.</summary>
    private void DrawLightGlows(in Frustum frustum)
    {
        var any = false;
        var lights = EngineLight.AllLights;
        for (var k = 0; k < lights.Count; k++)
        {
            var l = lights[k];
            if (l.Kind == LightKind.Directional || !l.IsActiveAndEnabled)
            {
                continue;
            }
            var p = l.Transform.Position;
            var size = Math.Clamp(l.Range * 0.12f * MathF.Sqrt(MathF.Max(0.1f, l.Intensity)), 0.4f, 4f);
            if (!frustum.Intersects(p, new Vector3(size)))
            {
                continue;
            }
            if (!any)
            {
                BeginQuads(softDisc, BlendMode.Additive);
                any = true;
            }
            // Pulled toward the camera so the halo is not cut by the lamp's own housing.
            var c = p - (camForward * 0.4f);
            var r = camRight * size;
            var u = camUp * size;
            var col = GpuResources.ToColor(l.Color with { A = 0.85f });
            Quad(c - r - u, c - r + u, c + r + u, c + r - u, col);
        }
        if (any)
        {
            EndQuads();
        }
    }

    private void DrawTransparents()
    {
        if (transparents.Count == 0)
        {
            return;
        }
        transparents.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in transparents)
        {
            if (gpu.TryGetMesh(r.Mesh!, out var gm))
            {
                var m = r.Transform.LocalToWorldMatrix;
                var (c, e) = Frustum.Transform(r.Mesh!.BoundsCenter, r.Mesh.BoundsSize * 0.5f, m);
                DrawSingle(gm, r.SharedMaterial!, m, c - e, c + e);
            }
        }
        Rlgl.EnableDepthMask();
    }

    private static void BeginQuads(Texture2D texture, BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(blend);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(0x0007); // quads
    }

    private void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        CountDraw();
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (Rlgl.CheckRenderBatchLimit(4))
        {
            // The batch was flushed: quads mode must be opened again.
            Rlgl.Begin(0x0007);
        }
        Triangles += 2;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }
        foreach (var g in groups.Values)
        {
            ReleaseBuffer(g);
        }
        for (var i = 0; i < shaders.Length; i++)
        {
            if (shaders[i] is { } s)
            {
                Raylib.UnloadShader(s.Shader);
                shaders[i] = null;
            }
        }
        if (restoreShader.Id != 0 && !restoreFailed)
        {
            Raylib.UnloadShader(restoreShader);
        }
        restoreShader = default;
        restoreFailed = false;
        sunShadow.Dispose();
        gpu.Dispose();
        loaded = false;
    }
}

/// <summary>The OpenGL calls raylib does not wrap: clearing only the depth buffer, naming the renderer.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint RendererName = 0x1F01;
    private const uint Texture2D = 0x0DE1;
    private const uint TextureCompareMode = 0x884C;
    private const uint TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const uint Always = 0x0207;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const uint Nearest = 0x2600;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private static readonly nint glClear = Resolve("glClear");
    private static readonly nint glFlush = Resolve("glFlush");
    private static readonly nint glGetString = Resolve("glGetString");
    private static readonly nint glTexParameteri = Resolve("glTexParameteri");
    private static readonly nint glBindFramebuffer = Resolve("glBindFramebuffer");
    private static readonly nint glBlitFramebuffer = Resolve("glBlitFramebuffer");
    private static readonly nint glDepthFunc = Resolve("glDepthFunc");

    private static unsafe nint Resolve(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] :
            OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib))
            {
                if (NativeLibrary.TryGetExport(lib, function, out var fn))
                {
                    return fn;
                }
                // Entry points newer than the library's own export list come from the driver.
                var lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
                if (!OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(lib, lookup, out var getProc))
                {
                    var name = Marshal.StringToHGlobalAnsi(function);
                    try
                    {
                        var found = ((delegate* unmanaged<nint, nint>)getProc)(name);
                        // wglGetProcAddress answers 1, 2, 3 or -1 for "no such function".
                        if (found is not (0 or 1 or 2 or 3 or -1))
                        {
                            return found;
                        }
                    }
                    finally
                    {
                        Marshal.FreeHGlobal(name);
                    }
                }
            }
        }
        return 0;
    }

    public static bool CanCopyDepth => glBlitFramebuffer != 0 && glBindFramebuffer != 0;

    /// <summary>Copies the depth of one square framebuffer into another's; false when the driver has no blit.</summary>
    public static unsafe bool CopyDepth(uint from, uint to, int size)
    {
        if (glBlitFramebuffer == 0 || glBindFramebuffer == 0)
        {
            return false;
        }
        var bind = (delegate* unmanaged<uint, uint, void>)glBindFramebuffer;
        bind(ReadFramebuffer, from);
        bind(DrawFramebuffer, to);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)glBlitFramebuffer)(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        return true;
    }

    /// <summary>The current context's renderer, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"; null when unknown.</summary>
    public static unsafe string? Renderer()
    {
        if (glGetString == 0)
        {
            return null;
        }
        var p = ((delegate* unmanaged<uint, byte*>)glGetString)(RendererName);
        return p is null ? null : Marshal.PtrToStringUTF8((nint)p);
    }

    /// <summary>Makes a depth texture compare in its look-ups (a shadow sampler) with bilinear filtering of the results.</summary>
    public static unsafe bool SetDepthCompare(uint texture)
    {
        if (glTexParameteri == 0)
        {
            return false;
        }
        Rlgl.TextureParameters(texture, MinFilter, Linear);
        Rlgl.TextureParameters(texture, MagFilter, Linear);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        var set = (delegate* unmanaged<uint, uint, int, void>)glTexParameteri;
        set(Texture2D, TextureCompareMode, CompareRefToTexture);
        set(Texture2D, TextureCompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Hands the commands queued so far to the driver without waiting for them.</summary>
    public static unsafe void Flush()
    {
        if (glFlush != 0)
        {
            ((delegate* unmanaged<void>)glFlush)();
        }
    }

    /// <summary>Lets every fragment pass the depth test (and write its depth), or puts back the usual less-or-equal test.</summary>
    public static unsafe void DepthTestAlways(bool always)
    {
        if (glDepthFunc != 0)
        {
            ((delegate* unmanaged<uint, void>)glDepthFunc)(always ? Always : (uint)LessOrEqual);
        }
    }

    public static unsafe void ClearDepth()
    {
        if (glClear != 0)
        {
            ((delegate* unmanaged<uint, void>)glClear)(DepthBufferBit);
        }
    }
}
