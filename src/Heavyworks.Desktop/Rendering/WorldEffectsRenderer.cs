using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineColor = Heavyworks.Engine.Rendering.Color;
using EngineTexture = Heavyworks.Engine.Rendering.Texture;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// The world's effects: lines as camera-facing band meshes the scene draws with its surfaces, and, inside the 3D
/// pass after the scene's surfaces, particles as camera-facing quads (emitters far to near, depth-tested but not writing depth).
/// World positions go to the GPU as they are: the view matrix mirrors Z.
/// </summary>
internal sealed unsafe class WorldEffectsRenderer
{
    private readonly GpuTextureCache textures;
    private readonly EngineTexture dot = MakeDot(64);
    private readonly List<(float Distance, ParticleEmitter Emitter)> emitters = [];

    public WorldEffectsRenderer(GpuTextureCache textures) => this.textures = textures;

    public int DrawCalls { get; private set; }

    /// <summary>The least width a line is drawn with on screen, pixels: a thin rope far off stays in sight.</summary>
    public const float MinLinePixels = 2.5f;

    /// <summary>Draws every particle seen by the camera. Called inside 3D mode.</summary>
    public void Draw(EngineCamera camera, int frame)
    {
        DrawCalls = 0;
        var camPos = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableBackfaceCulling();
        DrawParticles(camera, camPos, right, up, frame);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Every line as a band mesh in world space, turned to the camera and at least <see cref="MinLinePixels"/> wide
    /// on screen, with an unlit material of its colour: the scene draws them with its own surfaces, which keeps
    /// them in the same depth and fog as everything else.
    /// </summary>
    public List<(EngineMesh Mesh, EngineMaterial Material)> LineMeshes(EngineCamera camera, int screenHeight)
    {
        lineMeshes.Clear();
        var camPos = camera.Transform.Position;
        // Metres per pixel at one metre from the camera.
        float pixel = 2f * MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad) / Math.Max(1, screenHeight);
        var lines = LineRenderer.ActiveIn(camera.Scene.Runtime);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsActiveAndEnabled || line.Width <= 0f || line.Color.A <= 0f)
            {
                continue;
            }
            if (!bands.TryGetValue(line, out var band))
            {
                band = new Band();
                bands.Add(line, band);
            }
            band.Seen = true;
            band.Fill(line, camPos, pixel * MinLinePixels);
            lineMeshes.Add((band.Mesh, band.MaterialFor(line.Color)));
        }
        // Bands of lines that are gone are dropped.
        foreach (var (line, band) in bands)
        {
            if (!band.Seen)
            {
                droppedBands.Add(line);
            }
            band.Seen = false;
        }
        foreach (var line in droppedBands)
        {
            bands.Remove(line);
        }
        droppedBands.Clear();
        return lineMeshes;
    }

    private readonly List<(EngineMesh, EngineMaterial)> lineMeshes = [];
    private readonly Dictionary<LineRenderer, Band> bands = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineRenderer> droppedBands = [];

    /// <summary>One line's band: four corners per segment.</summary>
    private sealed class Band
    {
        public EngineMesh Mesh { get; } = new() { Name = "Line band" };
        public bool Seen { get; set; }
        private EngineMaterial? material;

        public EngineMaterial MaterialFor(EngineColor color)
        {
            if (material is null || material.Color != color)
            {
                material = new EngineMaterial("Line") { Color = color, Unlit = true, DoubleSided = true };
            }
            return material;
        }

        public void Fill(LineRenderer line, Vector3 camPos, float leastWidthPerMetre)
        {
            int segments = line.PointCount - 1;
            if (Mesh.Positions.Length != segments * 4)
            {
                Mesh.Positions = new Vector3[segments * 4];
                Mesh.Normals = new Vector3[segments * 4];
                Mesh.Uvs = new Vector2[segments * 4];
                Mesh.Colors = new Color32[segments * 4];
                Array.Fill(Mesh.Colors, new Color32(255, 255, 255, 255));
                var indices = new int[segments * 6];
                for (int k = 0; k < segments; k++)
                {
                    int v = k * 4;
                    indices[(k * 6) + 0] = v;
                    indices[(k * 6) + 1] = v + 1;
                    indices[(k * 6) + 2] = v + 2;
                    indices[(k * 6) + 3] = v;
                    indices[(k * 6) + 4] = v + 2;
                    indices[(k * 6) + 5] = v + 3;
                }
                Mesh.Indices = indices;
            }
            float half = line.Width * 0.5f;
            var a = line.GetWorldPoint(0);
            for (int p = 1; p <= segments; p++)
            {
                var b = line.GetWorldPoint(p);
                var seg = b - a;
                var mid = (a + b) * 0.5f;
                var side = Vector3.Cross(seg, camPos - mid);
                int v = (p - 1) * 4;
                if (side.LengthSquared() > 1e-12f && seg.LengthSquared() > 1e-12f)
                {
                    // Each end at least the least width on screen, at its own distance.
                    float halfA = MathF.Max(half, Vector3.Distance(camPos, a) * leastWidthPerMetre * 0.5f);
                    float halfB = MathF.Max(half, Vector3.Distance(camPos, b) * leastWidthPerMetre * 0.5f);
                    var unit = Vector3.Normalize(side);
                    // A little past each end, so the bands of a bent line meet without gaps.
                    var dir = Vector3.Normalize(seg);
                    var extA = dir * (halfA * 0.5f);
                    var extB = dir * (halfB * 0.5f);
                    Mesh.Positions[v] = a - extA - (unit * halfA);
                    Mesh.Positions[v + 1] = a - extA + (unit * halfA);
                    Mesh.Positions[v + 2] = b + extB + (unit * halfB);
                    Mesh.Positions[v + 3] = b + extB - (unit * halfB);
                    var normal = Vector3.Normalize(camPos - mid);
                    Mesh.Normals[v] = Mesh.Normals[v + 1] = Mesh.Normals[v + 2] = Mesh.Normals[v + 3] = normal;
                }
                else
                {
                    Mesh.Positions[v] = Mesh.Positions[v + 1] = Mesh.Positions[v + 2] = Mesh.Positions[v + 3] = a;
                }
                a = b;
            }
            Mesh.MarkChanged();
        }
    }

    private void DrawParticles(EngineCamera camera, Vector3 camPos, Vector3 right, Vector3 up, int frame)
    {
        emitters.Clear();
        var all = ParticleEmitter.ActiveIn(camera.Scene.Runtime);
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.IsActiveAndEnabled && e.AliveCount > 0)
            {
                float d = Vector3.Distance(camPos, e.Transform.Position);
                if (d - 50f <= camera.DrawDistanceOf(e.Owner.Layer))
                {
                    emitters.Add((d, e));
                }
            }
        }
        if (emitters.Count == 0)
        {
            return;
        }
        emitters.Sort(static (x, y) => y.Distance.CompareTo(x.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, e) in emitters)
        {
            var tex = textures.Get(e.Texture ?? dot, frame);
            if (e.Additive)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var span = e.Particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                float half = e.SizeOf(p) * 0.5f;
                if (half <= 0f)
                {
                    continue;
                }
                var col = e.ColorOf(p);
                if (col.A <= 0.002f)
                {
                    continue;
                }
                Rlgl.CheckRenderBatchLimit(4);
                var pos = e.WorldPosition(p);
                // Each particle turned by its own seed, so a cloud does not show one repeated picture.
                float angle = p.Seed * MathF.Tau;
                float cs = MathF.Cos(angle) * half;
                float sn = MathF.Sin(angle) * half;
                var r = (right * cs) + (up * sn);
                var u = (up * cs) - (right * sn);
                var c = RaylibConvert.ToRaylib(col);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Vertex(pos - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(pos + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(pos + r + u);
                Rlgl.TexCoord2f(0, 0); Vertex(pos - r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (e.Additive)
            {
                Raylib.EndBlendMode();
            }
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A soft round dot: full in the middle, fading smoothly to nothing at the rim.</summary>
    private static EngineTexture MakeDot(int size)
    {
        var t = new EngineTexture(size, size, "ParticleDot") { Repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r;
                float dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - (2f * a));
                t[x, y] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        return t;
    }
}
