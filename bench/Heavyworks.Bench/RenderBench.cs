using System.Diagnostics;
using System.Numerics;
using Heavyworks.Desktop;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Bench;

/// <summary>
/// Drawing cost at 1280×720 of a city-sized view: streets, 900 buildings with roofs (static), 400 street lamps and
/// 160 cars (moving kinds, drawn instanced), seen from a street corner. Our renderer against plain Raylib calls that
/// draw every one of the same meshes with one call each. Needs a display (run under xvfb-run on a server).
/// <c>--msaa</c> / <c>--no-msaa</c> force multisampling on or off (by default it is as the game chooses),
/// <c>--no-shadows</c> measures without the sun's shadow map.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rounds = 11;          // the first one warms up
    private const int FramesPerRound = 20;
    private const int Measured = (Rounds - 1) * FramesPerRound;

    public static int Run(string[] args)
    {
        bool msaa = args.Contains("--msaa") || (!args.Contains("--no-msaa") && GameWindow.PreferMultisampling());
        bool shadows = !args.Contains("--no-shadows");
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable, DisplayCheck.IsLinuxLike))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampled where the game would be (or as --msaa / --no-msaa say); no vsync and no frame cap.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "Heavyworks render benchmark");
        try
        {
            using var host = new HeadlessHost();
            host.Input.ScreenSize = new Vector2(Width, Height);
            host.Start(Build);
            host.Step();

            var ours = new List<double>(Measured);
            var cpu = new List<double>(Measured);
            var collect = new List<double>(Measured);
            var raw = new List<double>(Measured);
            RenderStats stats;
            int cells;
            using (var renderer = new SceneRenderer { ShadowsEnabled = shadows })
            using (var plain = new PlainRaylib())
            {
                // Rounds that alternate between the two, so a busy machine slows both alike.
                for (int round = 0; round < Rounds; round++)
                {
                    for (int i = 0; i < FramesPerRound; i++)
                    {
                        var sw = Stopwatch.StartNew();
                        host.Step();
                        Raylib.BeginDrawing();
                        renderer.Draw(Width, Height);
                        double submitted = sw.Elapsed.TotalMilliseconds;
                        Raylib.EndDrawing();
                        if (round > 0)
                        {
                            ours.Add(sw.Elapsed.TotalMilliseconds);
                            cpu.Add(submitted);
                            collect.Add(renderer.Stats.CollectMs);
                        }
                    }
                    for (int i = 0; i < FramesPerRound; i++)
                    {
                        var sw = Stopwatch.StartNew();
                        host.Step();
                        plain.Draw();
                        if (round > 0)
                        {
                            raw.Add(sw.Elapsed.TotalMilliseconds);
                        }
                    }
                }
                stats = renderer.Stats;
                cells = renderer.Statics.CellCount;
            }

            double oursMs = Stats.Median(ours);
            double rawMs = Stats.Median(raw);
            Stats.Print("render.fps.median", 1000.0 / oursMs, "0.0");
            Stats.Print("render.msaa", msaa ? 1 : 0);
            Stats.Print("render.draw_calls", stats.DrawCalls);
            Stats.Print("render.raw_ratio", oursMs / rawMs);
            Stats.Print("render.frame_ms.median", oursMs);
            Stats.Print("render.submit_ms.median", Stats.Median(cpu));
            Stats.Print("render.collect_ms.median", Stats.Median(collect));
            Stats.Print("render.raw_fps.median", 1000.0 / rawMs, "0.0");
            Stats.Print("render.raw_draw_calls", MeshRenderer.Active.Count);
            Stats.Print("render.renderers", stats.Renderers);
            Stats.Print("render.instanced_draws", stats.InstancedDraws);
            Stats.Print("render.static_cells", cells);
            Stats.Print("render.triangles", stats.Triangles);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The same meshes lit by the same shader, each drawn with one plain Raylib call: nothing culled, merged or
    /// instanced, no per-frame bookkeeping.
    /// </summary>
    private sealed unsafe class PlainRaylib : IDisposable
    {
        private readonly SurfaceShader shader = new(instanced: false);
        private readonly List<(Raylib_cs.Mesh Mesh, Texture2D? Texture, EngineMaterial Material, Matrix4x4 Transform)> items = [];
        private readonly Dictionary<Heavyworks.Engine.Rendering.Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> uploaded = new(ReferenceEqualityComparer.Instance);
        private readonly Matrix4x4 view;
        private readonly Matrix4x4 projection;
        private readonly float fov;

        public PlainRaylib()
        {
            foreach (var r in MeshRenderer.Active)
            {
                var m = r.Mesh!;
                if (!uploaded.TryGetValue(m, out var rl))
                {
                    rl = Upload(m);
                    uploaded.Add(m, rl);
                }
                Texture2D? tex = null;
                if (r.Material!.Texture is { } t)
                {
                    if (!textures.TryGetValue(t, out var loaded))
                    {
                        fixed (Color32* p = t.Pixels)
                        {
                            loaded = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                        }
                        Raylib.GenTextureMipmaps(ref loaded);
                        Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                        Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
                        textures.Add(t, loaded);
                    }
                    tex = loaded;
                }
                items.Add((rl, tex, r.Material, RaylibConvert.ToRaylib(r.Transform.LocalToWorld)));
            }
            var cam = EngineCamera.Main!;
            var env = SceneEnvironment.Current!;
            var sun = Light.Sun!;
            fov = cam.FieldOfView;
            view = RaylibConvert.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation);
            projection = RaylibConvert.ProjectionMatrix(cam.FieldOfView, (float)Width / Height, cam.Near, cam.Far);
            shader.SetLighting(new Lighting(sun.Transform.Forward, RaylibConvert.Rgb(sun.Color) * sun.Intensity, RaylibConvert.Rgb(env.Ambient),
                cam.Transform.Position, RaylibConvert.Rgb(env.FogColor), new Vector3(env.FogStart, env.FogEnd, 1f)));
        }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, fov, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            foreach (var (mesh, tex, material, transform) in items)
            {
                Raylib.DrawMesh(mesh, shader.Prepare(material, tex), transform);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in uploaded.Values)
            {
                var mesh = m;
                System.Runtime.InteropServices.NativeMemory.Free(mesh.Indices);
                mesh.Indices = null;
                Raylib.UnloadMesh(mesh);
            }
            foreach (var t in textures.Values)
            {
                Raylib.UnloadTexture(t);
            }
            shader.Dispose();
        }
    }

    private static unsafe Raylib_cs.Mesh Upload(EngineMesh m)
    {
        var rl = new Raylib_cs.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        var idx = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)m.Indices.Length, sizeof(ushort));
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            RaylibConvert.WriteTriangle(new Span<ushort>(idx + i, 3), m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
        }
        fixed (Vector3* p = m.Positions)
        fixed (Vector3* n = m.Normals)
        fixed (Vector2* uv = m.Uvs)
        fixed (Color32* c = m.Colors)
        {
            rl.Vertices = (float*)p;
            rl.Normals = (float*)n;
            rl.TexCoords = (float*)uv;
            rl.Colors = (byte*)c;
            rl.Indices = idx;
            Raylib.UploadMesh(ref rl, false);
        }
        rl.Vertices = null;
        rl.Normals = null;
        rl.TexCoords = null;
        rl.Colors = null;
        return rl;
    }

    private static void Build(Scene scene)
    {
        var env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.FogStart = 80f;
        env.FogEnd = 380f;
        scene.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Angles.Euler(50f, 140f, 0f);

        var camObj = scene.CreateObject("Camera");
        var cam = camObj.AddComponent<EngineCamera>();
        cam.Far = 400f;
        camObj.Transform.Position = new Vector3(-2, 6, -12);
        camObj.Transform.Rotation = Angles.Euler(8f, 30f, 0f);

        var asphalt = new EngineMaterial("Asphalt") { Texture = TextureFactory.Asphalt() };
        var ground = new MeshBuilder();
        ground.AddGrid(new Vector3(300, 0, 300), new Vector2(700, 700), 20, 20, uvMetres: 8f);
        Add(scene, ground.ToMesh("Ground"), asphalt, Matrix4x4.Identity, isStatic: true).CastShadows = false;

        var block = new MeshBuilder();
        block.AddBox(new Vector3(0, 0.5f, 0), Vector3.One);
        var box = block.ToMesh("Block");
        var facades = Enum.GetValues<FacadeStyle>().Select(s => new EngineMaterial(s.ToString()) { Texture = TextureFactory.Facade(s) }).ToArray();
        var roofs = new[] { new EngineMaterial("Roof") { Color = Palette.RoofGrey }, new EngineMaterial("Terracotta") { Color = Palette.RoofTerracotta } };
        var rng = new Random(5);
        for (int x = 0; x < 30; x++)
        {
            for (int z = 0; z < 30; z++)
            {
                float h = 8f + ((float)rng.NextDouble() * 30f);
                var pos = new Vector3(x * 20f, 0, z * 20f);
                Add(scene, box, facades[rng.Next(facades.Length)], Matrix4x4.CreateScale(12, h, 12) * Matrix4x4.CreateTranslation(pos), isStatic: true);
                Add(scene, box, roofs[rng.Next(roofs.Length)], Matrix4x4.CreateScale(12.6f, 0.6f, 12.6f) * Matrix4x4.CreateTranslation(pos + new Vector3(0, h, 0)), isStatic: true);
            }
        }

        var lamp = new MeshBuilder();
        lamp.AddCylinder(Vector3.Zero, new Vector3(0, 5, 0), 0.12f, 8);
        lamp.AddBox(new Vector3(0.5f, 5f, 0), new Vector3(1.2f, 0.2f, 0.35f));
        var lampMesh = lamp.ToMesh("Lamp");
        var steel = new EngineMaterial("Steel") { Color = Palette.SteelDark };
        for (int i = 0; i < 400; i++)
        {
            Add(scene, lampMesh, steel, Matrix4x4.CreateTranslation(((i % 20) * 20f) + 9f, 0, ((i / 20) * 20f) + 9f), isStatic: false);
        }

        var car = new MeshBuilder();
        car.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.2f));
        car.AddBox(new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.6f, 2.2f));
        var carMesh = car.ToMesh("Car");
        var paints = new[] { Palette.CarRed, Palette.CarBlue, Palette.CarWhite, Palette.CarSilver, Palette.CarBlack, Palette.CarGreen, Palette.CarTaxi, Palette.CarTeal }
            .Select(c => new EngineMaterial("Paint") { Color = c }).ToArray();
        for (int i = 0; i < 160; i++)
        {
            var pos = new Vector3(((i % 16) * 20f) + 10f, 0, ((i / 16) * 20f) + 4f);
            Add(scene, carMesh, paints[i % paints.Length], Matrix4x4.CreateRotationY((i % 4) * MathF.PI / 2) * Matrix4x4.CreateTranslation(pos), isStatic: false);
        }
    }

    private static MeshRenderer Add(Scene scene, EngineMesh mesh, EngineMaterial material, Matrix4x4 pose, bool isStatic)
    {
        var obj = scene.CreateObject(mesh.Name);
        Matrix4x4.Decompose(pose, out var scale, out var rotation, out var position);
        obj.Transform.LocalScale = scale;
        obj.Transform.Rotation = rotation;
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }
}
