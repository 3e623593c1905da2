using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineColor = Heavyworks.Engine.Rendering.Color;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Heavyworks.Desktop.Rendering;

/// <summary>What one frame cost to draw.</summary>
internal struct RenderStats
{
    /// <summary>Every mesh draw submitted to the GPU (a split mesh counts once per part, an instanced batch once).</summary>
    public int DrawCalls;
    public int InstancedDraws;
    /// <summary>Of <see cref="DrawCalls"/>, the draws into the sun's shadow map.</summary>
    public int ShadowDrawCalls;
    /// <summary>Whether the picture of the still scenery's shadows was drawn again this frame.</summary>
    public bool StillShadowsDrawn;
    public int Renderers;
    public int Culled;
    public int Triangles;
    public int UiDraws;
    public int WorldTexts;

    /// <summary>Time spent choosing what to draw (culling, batching, merging), in milliseconds.</summary>
    public double CollectMs;

    /// <summary>Time spent submitting the shadow pass and the opaque surfaces, in milliseconds.</summary>
    public double ShadowMs;
    public double OpaqueMs;
}

/// <summary>
/// Draws the engine's scene: the sky gradient behind everything, then every active <see cref="MeshRenderer"/> seen by
/// the main camera (culled by the view and by the camera's per-layer draw distances), lit by the sun and the scene's
/// ambient light and fogged with distance. Repeated mesh-and-material pairs are drawn instanced; transparent surfaces
/// come last, far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>At least this many copies of a mesh with one material are drawn as one instanced batch.</summary>
    public const int InstancingThreshold = 2;

    private const int UnusedFramesBeforeRelease = 300;
    private static readonly SceneEnvironment DefaultEnvironment = new();

    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    // Surface shaders: [instanced, shadowed]; surfaces the shadow map does not reach use the ones without shadows.
    private readonly SurfaceShader[,] surfaces = new SurfaceShader[2, 2];
    private readonly Dictionary<(EngineMesh, EngineMaterial), Batch> batches = [];
    private readonly List<Batch> activeBatches = [];
    private readonly List<(float Distance, MeshRenderer Renderer, EngineMaterial Material, Matrix4x4 World)> transparent = [];
    private readonly StaticBatcher statics = new();
    private readonly List<((bool Flat, float Distance) Order, StaticBatcher.Cell Cell)> visibleCells = [];
    private readonly List<(EngineMesh Mesh, Matrix4x4 World, Vector3 Centre, float Radius, bool DoubleSided)> casters = [];
    private readonly Dictionary<(EngineMesh Mesh, bool DoubleSided), List<Matrix4x4>> shadowGroups = [];
    private int shadowedStaticsVersion = -1;
    private readonly ShadowMap? shadowMap;
    private Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    private int frame;

    public SceneRenderer(int shadowMapSize = ShadowMap.DefaultSize)
    {
        for (int i = 0; i < 2; i++)
        {
            for (int s = 0; s < 2; s++)
            {
                surfaces[i, s] = new SurfaceShader(instanced: i == 1, shadowed: s == 1);
            }
        }
        var map = new ShadowMap(shadowMapSize);
        if (map.Available)
        {
            shadowMap = map;
        }
        else
        {
            map.Dispose();
            Heavyworks.Engine.Services.Log.Warning("This display cannot draw shadow maps; the sun casts no shadows.");
        }
        Effects = new WorldEffectsRenderer(textures);
    }

    /// <summary>Lines and particles, drawn after the surfaces and before the world's texts.</summary>
    public WorldEffectsRenderer Effects { get; }

    /// <summary>Whether the sun casts shadows (when the sun asks for them and the display can draw them).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    public RenderStats Stats;

    public GpuMeshCache Meshes => meshes;

    public GpuTextureCache Textures => textures;

    public StaticBatcher Statics => statics;

    /// <summary>The font world-space texts are drawn in; without one they are not drawn.</summary>
    public Font? WorldTextFont { get; set; }

    private readonly WorldTextRenderer worldText = new();

    /// <summary>
    /// The share of the fog's distances and of the camera's layer draw distances that is drawn (below 1 the fog comes
    /// nearer and what it would hide is left out).
    /// </summary>
    public float DrawDistanceScale { get; set; } = 1f;

    /// <summary>Whether static renderers are merged (on by default; off to compare).</summary>
    public bool MergeStatics { get; set; } = true;

    /// <summary>Draws the 3D scene into the current frame (between BeginDrawing and the UI).</summary>
    public void Draw(GameRuntime runtime, int width, int height)
    {
        frame++;
        textures.CurrentFrame = frame;
        Stats = default;
        var env = SceneEnvironment.CurrentIn(runtime) ?? DefaultEnvironment;
        var camera = EngineCamera.MainOf(runtime);
        if (camera is null)
        {
            Raylib.ClearBackground(RaylibConvert.ToRaylib(env.SkyHorizon));
            return;
        }
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var invRot = Quaternion.Inverse(camRot);
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        var view = RaylibConvert.ViewMatrix(camPos, camRot);
        var projection = RaylibConvert.ProjectionMatrix(camera.FieldOfView, aspect, camera.Near, camera.Far);
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad);
        float reach = Math.Clamp(DrawDistanceScale, 0.1f, 1f);
        drawScale = reach;
        var frustum = new ViewCulling(tanV * aspect, tanV, camera.Near, env.FogEnabled ? env.FogEnd * reach : float.PositiveInfinity);

        var sun = Light.SunOf(runtime);
        var sunDir = sun is null ? Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)) : sun.Transform.Forward;
        var sunColor = sun is null ? new Vector3(0.85f) : RaylibConvert.Rgb(sun.Color) * sun.Intensity;
        var lighting = new Lighting(
            sunDir, sunColor, RaylibConvert.Rgb(env.EffectiveAmbient), camPos, RaylibConvert.Rgb(env.FogColor),
            new Vector3(env.FogStart * reach, env.FogEnd * reach, env.FogEnabled ? 1f : 0f));
        foreach (var shader in surfaces)
        {
            shader.SetLighting(lighting);
        }

        long collectStart = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectBatches(camera, env, camPos, invRot, frustum);
        Stats.CollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;

        long shadowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bool shadowed = shadowMap is not null && ShadowsEnabled && sun is not null && sun.Shadows;
        if (shadowed)
        {
            // The shadowed square sits a little ahead of the camera, where most of the view is.
            var focus = camPos + (camera.Transform.Forward * (shadowMap!.HalfExtent * 0.6f));
            if (shadowMap.Aim(focus, sunDir) || statics.Version != shadowedStaticsVersion)
            {
                shadowMap.InvalidateStill();
            }
            // Past this distance per metre of its size a caster looks smaller than MinCasterPixels.
            casterReach = VertexClustering.DistanceBelowPixels(1f, height, camera.FieldOfView, MinCasterPixels);
            DrawShadowPass(shadowMap, camPos);
        }
        surfaces[0, 1].SetShadow(shadowMap, shadowed);
        surfaces[1, 1].SetShadow(shadowMap, shadowed);
        shadowsDrawn = shadowed;
        Stats.ShadowMs = System.Diagnostics.Stopwatch.GetElapsedTime(shadowStart).TotalMilliseconds;

        DrawSky(camera, env, width, height);

        // A camera is needed only to open 3D mode; the matrices are replaced by ours at once.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);

        // What stands up first, near to far, then the movers, then the flat ground they all hide.
        long opaqueStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // Past this the coarse copies of the cells differ from the full ones by less than two pixels.
        coarseFrom = VertexClustering.DistanceBelowPixels(StaticBatcher.CoarseCube, height, camera.FieldOfView, CoarsePixels);
        int c = 0;
        for (; c < visibleCells.Count && !visibleCells[c].Order.Flat; c++)
        {
            DrawStaticCell(visibleCells[c].Cell, visibleCells[c].Order.Distance);
        }
        foreach (var b in activeBatches)
        {
            DrawBatch(b);
        }
        for (; c < visibleCells.Count; c++)
        {
            DrawStaticCell(visibleCells[c].Cell, visibleCells[c].Order.Distance);
        }
        Stats.OpaqueMs = System.Diagnostics.Stopwatch.GetElapsedTime(opaqueStart).TotalMilliseconds;
        DrawLines(camera, height);
        DrawTransparent();
        Effects.Draw(camera, frame);
        Stats.DrawCalls += Effects.DrawCalls;
        if (WorldTextFont is Font font)
        {
            worldText.Draw(camera, font);
            Stats.WorldTexts = worldText.Drawn;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (frame % 120 == 0)
        {
            meshes.Evict(frame, UnusedFramesBeforeRelease);
            textures.Evict(frame, UnusedFramesBeforeRelease);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        foreach (var shader in surfaces)
        {
            shader.Dispose();
        }
        shadowMap?.Dispose();
    }

    private void DrawSky(EngineCamera camera, SceneEnvironment env, int width, int height)
    {
        // The horizon is where a far point straight ahead, at the camera's height, lands on screen.
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f)
        {
            horizon = forward.Y < 0 ? -1f : height + 1f;
        }
        else
        {
            var far = camera.Transform.Position + (Vector3.Normalize(flat) * camera.Far);
            horizon = camera.WorldToScreenPoint(far).Y;
            if (!float.IsFinite(horizon))
            {
                horizon = height * 0.5f;
            }
        }
        var top = RaylibConvert.ToRaylib(env.SkyTop);
        var low = RaylibConvert.ToRaylib(env.SkyHorizon);
        int h = (int)Math.Clamp(horizon, 0f, height);
        // Below the horizon the sky is its horizon colour: clearing to it costs less than painting it.
        Raylib.ClearBackground(low);
        if (h > 0)
        {
            // When the horizon is below the screen's top, the gradient spans from the top to it.
            Raylib.DrawRectangleGradientV(0, 0, width, h, top, low);
        }
        if (env.Sky is { Stars: true })
        {
            DrawStars(camera, width, h);
        }
    }

    /// <summary>Fixed stars on the upper half of the sky, drawn as small dots above the horizon line.</summary>
    private static void DrawStars(EngineCamera camera, int width, int horizon)
    {
        var origin = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < StarDirections.Length; i++)
        {
            var dir = StarDirections[i];
            if (Vector3.Dot(dir, forward) <= 0.1f)
            {
                continue;
            }
            var p = camera.WorldToScreenPoint(origin + (dir * (camera.Far * 0.9f)));
            if (!float.IsFinite(p.X) || p.X < 0 || p.X >= width || p.Y < 0 || p.Y >= horizon - 4)
            {
                continue;
            }
            byte a = (byte)(140 + (i * 37 % 115));
            int size = i % 7 == 0 ? 2 : 1;
            Raylib.DrawRectangle((int)p.X, (int)p.Y, size, size, new Raylib_cs.Color((byte)235, (byte)240, (byte)255, a));
        }
    }

    private static readonly Vector3[] StarDirections = MakeStars(260);

    private static Vector3[] MakeStars(int count)
    {
        // A golden-angle spiral with scrambled heights spreads the stars evenly without clumps or a visible pattern.
        var stars = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float u = ((i * 0.7548777f) + 0.31f) % 1f;
            float y = 0.08f + (0.92f * MathF.Sqrt(u));
            float a = i * 2.3999632f;
            float r = MathF.Sqrt(1 - (y * y));
            stars[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return stars;
    }

    private void CollectBatches(EngineCamera camera, SceneEnvironment env, Vector3 camPos, Quaternion invRot, in ViewCulling frustum)
    {
        foreach (var b in activeBatches)
        {
            b.Transforms.Clear();
            b.Tints.Clear();
        }
        activeBatches.Clear();
        transparent.Clear();
        visibleCells.Clear();
        casters.Clear();
        statics.BeginFrame();

        var renderers = MeshRenderer.ActiveIn(camera.Scene.Runtime);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || r.Material is not { } drawn || mesh.VertexCount == 0 || !r.IsActiveAndEnabled)
            {
                continue;
            }
            // The scene's time of day picks the look; the material itself is shared by every game.
            var material = env.LookOf(drawn);
            Stats.Renderers++;
            var world = r.Transform.LocalToWorld;
            bool seeThrough = material.Transparent || material.Color.A < 0.999f;
            if (r.Static && MergeStatics && !seeThrough && r.Tint == EngineColor.White && statics.Track(r, mesh, material, world))
            {
                continue;
            }
            var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
            var scale = r.Transform.LossyScale;
            float radius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length()
                * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (r.CastShadows && !seeThrough)
            {
                casters.Add((mesh, world, centre, radius, material.DoubleSided));
            }
            var local = Vector3.Transform(centre - camPos, invRot);
            float distance = local.Length();
            if (!frustum.MayShow(local, radius, camera.DrawDistanceOf(r.Owner.Layer) * drawScale))
            {
                Stats.Culled++;
                continue;
            }
            if (seeThrough)
            {
                transparent.Add((distance, r, material, world));
                continue;
            }
            var key = (mesh, material);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(mesh, material);
                batches.Add(key, batch);
            }
            if (batch.Transforms.Count == 0)
            {
                activeBatches.Add(batch);
                batch.LastFrame = frame;
                batch.Centre = centre;
                batch.Radius = radius;
            }
            else
            {
                batch.Enclose(centre, radius);
            }
            batch.Transforms.Add(world);
            batch.Tints.Add(r.Tint);
        }

        statics.EndFrame();
        foreach (var cell in statics.Cells)
        {
            var local = Vector3.Transform(cell.Centre - camPos, invRot);
            if (!frustum.MayShow(local, cell.Radius, camera.DrawDistanceOf(cell.Layer) * drawScale))
            {
                continue;
            }
            visibleCells.Add(((cell.Flat, MathF.Max(0f, local.Length() - cell.Radius)), cell));
        }
        // Hidden surfaces fail the depth test before they are shaded.
        visibleCells.Sort(static (a, b) => ViewCulling.CompareDrawOrder(a.Order, b.Order));

        if (frame % 120 == 0)
        {
            // Forget batches of meshes and materials that are gone.
            var stale = new List<(EngineMesh, EngineMaterial)>();
            foreach (var (k, b) in batches)
            {
                if (frame - b.LastFrame > UnusedFramesBeforeRelease)
                {
                    stale.Add(k);
                }
            }
            foreach (var k in stale)
            {
                batches.Remove(k);
            }
        }
    }

    private void DrawBatch(Batch batch)
    {
        var gpu = meshes.Get(batch.Mesh, frame);
        if (gpu.Parts.Count == 0)
        {
            return;
        }
        var material = batch.Material;
        int count = batch.Transforms.Count;
        SetCulling(material.DoubleSided);
        if (count >= InstancingThreshold)
        {
            var rl = Surface(true, material, batch.Centre, batch.Radius).Prepare(material, TextureOf(material));
            if (instanceBuffer.Length < count)
            {
                instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
            }
            for (int i = 0; i < count; i++)
            {
                instanceBuffer[i] = RaylibConvert.ToRaylib(WithTint(batch.Transforms[i], batch.Tints[i]));
            }
            fixed (Matrix4x4* p = instanceBuffer)
            {
                foreach (var part in gpu.Parts)
                {
                    Raylib.DrawMeshInstanced(part.Mesh, rl, p, count);
                    Stats.DrawCalls++;
                    Stats.InstancedDraws++;
                    Stats.Triangles += part.Mesh.TriangleCount * count;
                }
            }
            return;
        }
        var surface = Surface(false, material, batch.Centre, batch.Radius);
        for (int i = 0; i < count; i++)
        {
            var single = surface.Prepare(material, TextureOf(material), batch.Tints[i]);
            var m = RaylibConvert.ToRaylib(batch.Transforms[i]);
            foreach (var part in gpu.Parts)
            {
                Raylib.DrawMesh(part.Mesh, single, m);
                Stats.DrawCalls++;
                Stats.Triangles += part.Mesh.TriangleCount;
            }
        }
    }

    /// <summary>
    /// A moving caster that looks smaller than this on screen (a far walker's arm) is left out of the shadow picture:
    /// its shadow would be a few pixels.
    /// </summary>
    public const float MinCasterPixels = 16f;

    private float casterReach = float.PositiveInfinity;

    /// <summary>Whether a moving caster of this size at this distance from the camera is drawn into the shadow picture.</summary>
    internal static bool CastsVisibly(float radius, float distance, float reach) => distance <= 2f * radius * reach;

    private void DrawShadowPass(ShadowMap map, Vector3 camPos)
    {
        if (!map.StillValid)
        {
            // The merged scenery, drawn once for as long as the square, the sun and the scenery stay as they are.
            map.BeginStill();
            foreach (var cell in statics.Cells)
            {
                if (cell.CastShadows && map.MayCast(cell.Centre, cell.Radius))
                {
                    ShadowMap.DrawBothFaces(cell.Material.DoubleSided);
                    foreach (var part in meshes.Get(cell.Mesh, frame).Parts)
                    {
                        Raylib.DrawMesh(part.Mesh, map.DepthMaterial, Matrix4x4.Identity);
                        Stats.DrawCalls++;
                        Stats.ShadowDrawCalls++;
                    }
                }
            }
            map.EndStill();
            shadowedStaticsVersion = statics.Version;
            Stats.StillShadowsDrawn = true;
        }
        else
        {
            // Keep the merged meshes of the pictured scenery from being released while they are not drawn.
            foreach (var cell in statics.Cells)
            {
                if (cell.CastShadows)
                {
                    meshes.Get(cell.Mesh, frame);
                }
            }
        }

        foreach (var list in shadowGroups.Values)
        {
            list.Clear();
        }
        foreach (var (mesh, world, centre, radius, doubleSided) in casters)
        {
            if (!map.MayCast(centre, radius) || !CastsVisibly(radius, Vector3.Distance(centre, camPos), casterReach))
            {
                continue;
            }
            if (!shadowGroups.TryGetValue((mesh, doubleSided), out var list))
            {
                list = [];
                shadowGroups.Add((mesh, doubleSided), list);
            }
            list.Add(world);
        }

        map.Begin();
        foreach (var ((mesh, doubleSided), worlds) in shadowGroups)
        {
            int count = worlds.Count;
            if (count == 0)
            {
                continue;
            }
            ShadowMap.DrawBothFaces(doubleSided);
            var gpu = meshes.Get(mesh, frame);
            if (count >= InstancingThreshold)
            {
                if (instanceBuffer.Length < count)
                {
                    instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
                }
                for (int i = 0; i < count; i++)
                {
                    instanceBuffer[i] = RaylibConvert.ToRaylib(worlds[i]);
                }
                fixed (Matrix4x4* p = instanceBuffer)
                {
                    foreach (var part in gpu.Parts)
                    {
                        Raylib.DrawMeshInstanced(part.Mesh, map.DepthInstancedMaterial, p, count);
                        Stats.DrawCalls++;
                        Stats.ShadowDrawCalls++;
                    }
                }
                continue;
            }
            foreach (var w in worlds)
            {
                var m = RaylibConvert.ToRaylib(w);
                foreach (var part in gpu.Parts)
                {
                    Raylib.DrawMesh(part.Mesh, map.DepthMaterial, m);
                    Stats.DrawCalls++;
                    Stats.ShadowDrawCalls++;
                }
            }
        }
        map.End();
        if (frame % 120 == 0)
        {
            foreach (var key in shadowGroups.Where(g => g.Value.Count == 0).Select(g => g.Key).ToList())
            {
                shadowGroups.Remove(key);
            }
        }
    }

    /// <summary>How far the coarse copy of a cell may stray from the full one on screen, in pixels.</summary>
    public const float CoarsePixels = 2f;

    private float coarseFrom = float.PositiveInfinity;

    private void DrawStaticCell(StaticBatcher.Cell cell, float distance)
    {
        var gpu = meshes.Get(cell.Coarse is { } coarse && distance > coarseFrom ? coarse : cell.Mesh, frame);
        SetCulling(cell.Material.DoubleSided);
        var rl = Surface(false, cell.Material, cell.Centre, cell.Radius).Prepare(cell.Material, TextureOf(cell.Material));
        foreach (var part in gpu.Parts)
        {
            Raylib.DrawMesh(part.Mesh, rl, Matrix4x4.Identity);
            Stats.DrawCalls++;
            Stats.Triangles += part.Mesh.TriangleCount;
        }
    }

    /// <summary>Lines (a crane's rope) as unlit band meshes, through the same surfaces as the rest of the scene.</summary>
    private void DrawLines(EngineCamera camera, int height)
    {
        foreach (var (mesh, material) in Effects.LineMeshes(camera, height))
        {
            var gpu = meshes.Get(mesh, frame);
            SetCulling(true);
            var rl = surfaces[0, 0].Prepare(material, null);
            foreach (var part in gpu.Parts)
            {
                Raylib.DrawMesh(part.Mesh, rl, Matrix4x4.Identity);
                Stats.DrawCalls++;
                Stats.Triangles += part.Mesh.TriangleCount;
            }
        }
        SetCulling(false);
    }

    private void DrawTransparent()
    {
        if (transparent.Count == 0)
        {
            return;
        }
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, r, material, world) in transparent)
        {
            var gpu = meshes.Get(r.Mesh!, frame);
            SetCulling(material.DoubleSided);
            var rl = surfaces[0, 1].Prepare(material, TextureOf(material), r.Tint);
            var m = RaylibConvert.ToRaylib(world);
            foreach (var part in gpu.Parts)
            {
                Raylib.DrawMesh(part.Mesh, rl, m);
                Stats.DrawCalls++;
                Stats.Triangles += part.Mesh.TriangleCount;
            }
        }
        Rlgl.EnableDepthMask();
    }

    private bool shadowsDrawn;
    private float drawScale = 1f;

    /// <summary>
    /// The surface shader for a material on things within a sphere: the shadowed one where the shadow map reaches,
    /// and for double-sided surfaces, which need to know per pixel which side they show; else the plain one.
    /// </summary>
    private SurfaceShader Surface(bool instanced, EngineMaterial material, Vector3 centre, float radius) =>
        surfaces[instanced ? 1 : 0, material.DoubleSided || (shadowsDrawn && shadowMap!.MayCast(centre, radius)) ? 1 : 0];

    /// <summary>
    /// A copy's pose with its tint in the column an affine pose leaves at zero, where the instanced surface shader
    /// reads the tint back and clears it (the shadow pass gets poses without one).
    /// </summary>
    internal static Matrix4x4 WithTint(Matrix4x4 world, EngineColor tint)
    {
        world.M14 = tint.R;
        world.M24 = tint.G;
        world.M34 = tint.B;
        return world;
    }

    private Texture2D? TextureOf(EngineMaterial material) =>
        material.Texture is null ? null : textures.Get(material.Texture, frame);

    private static void SetCulling(bool doubleSided)
    {
        if (doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private sealed class Batch(EngineMesh mesh, EngineMaterial material)
    {
        public EngineMesh Mesh { get; } = mesh;
        public EngineMaterial Material { get; } = material;
        public List<Matrix4x4> Transforms { get; } = [];

        /// <summary>The tint of each copy in <see cref="Transforms"/>.</summary>
        public List<EngineColor> Tints { get; } = [];
        public int LastFrame { get; set; }

        /// <summary>A sphere round this frame's copies.</summary>
        public Vector3 Centre { get; set; }
        public float Radius { get; set; }

        public void Enclose(Vector3 centre, float radius)
        {
            float d = Vector3.Distance(centre, Centre);
            if (d + radius <= Radius)
            {
                return;
            }
            if (d + Radius <= radius)
            {
                Centre = centre;
                Radius = radius;
                return;
            }
            float r = (d + Radius + radius) * 0.5f;
            Centre += (centre - Centre) * ((r - Radius) / d);
            Radius = r;
        }
    }
}

internal readonly record struct Lighting(
    Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient, Vector3 ViewPosition, Vector3 FogColor, Vector3 FogParams);

/// <summary>The lit surface shader with its uniform locations and the Raylib material that carries it.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    private readonly Shader shader;
    private readonly int uvOffset, uvScale, emission, unlit, textured;
    private readonly int sunDirection, sunColor, ambientColor, viewPosition, fogColor, fogParams;
    private readonly int lightViewProjection, shadowParams;
    private RlMaterial material;

    public SurfaceShader(bool instanced, bool shadowed = true)
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(instanced, shadowed), ShaderSources.Fragment(shadowed));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The surface shader did not compile.");
        }
        if (instanced)
        {
            // Raylib feeds the per-instance model matrices into the attribute at this location.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        uvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
        uvScale = Raylib.GetShaderLocation(shader, "uvScale");
        emission = Raylib.GetShaderLocation(shader, "emission");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
        textured = Raylib.GetShaderLocation(shader, "textured");
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(shader, "fogParams");
        lightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection");
        shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
        // Raylib binds material maps 1 and 2 to texture units 1 and 2 for the samplers at these locations.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "movingShadowMap");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public void SetLighting(in Lighting l)
    {
        Raylib.SetShaderValue(shader, sunDirection, Vector3.Normalize(l.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientColor, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewPosition, l.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogParams, l.FogParams, ShaderUniformDataType.Vec3);
    }

    /// <summary>Points the shader at this frame's shadow map, or switches shadows off.</summary>
    public void SetShadow(ShadowMap? map, bool on)
    {
        var maps = material.Maps;
        var none = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        maps[(int)MaterialMapIndex.Metalness].Texture = map?.StillTexture ?? none;
        maps[(int)MaterialMapIndex.Normal].Texture = map?.MovingTexture ?? none;
        if (map is not null)
        {
            Raylib.SetShaderValueMatrix(shader, lightViewProjection, map.ViewProjection);
        }
        var p = new Vector3(on && map is not null ? 1f : 0f, 1f / (map?.Size ?? ShadowMap.DefaultSize), 0.0008f);
        Raylib.SetShaderValue(shader, shadowParams, p, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the engine material's values and returns the Raylib material to draw with.</summary>
    public RlMaterial Prepare(Heavyworks.Engine.Rendering.Material m, Texture2D? texture, EngineColor? tint = null)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        var c = m.Color;
        if (tint is { } t)
        {
            c = new EngineColor(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
        map->Color = RaylibConvert.ToRaylib(c);
        map->Texture = texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShaderValue(shader, uvOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, uvScale, m.TextureScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, emission, RaylibConvert.Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, textured, texture is null ? 0f : 1f, ShaderUniformDataType.Float);
        return material;
    }

    public void Dispose()
    {
        // The default material's maps belong to the material; the shader is ours.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        material.Maps[(int)MaterialMapIndex.Normal].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadShader(shader);
        Raylib.UnloadMaterial(material);
    }
}
