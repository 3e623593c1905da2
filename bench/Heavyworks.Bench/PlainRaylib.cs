/*
 * Draws the current scene through direct Raylib calls, one per mesh renderer. The constructor
 * takes the renderers active at that moment, uploads each distinct mesh once and fixes the camera
 * matrices and lighting, so it needs a running scene with a main camera, environment and sun, and
 * an open Raylib window. Draw reads materials and poses afresh each time, and TextureOf uploads a
 * texture when it is first met. Dispose releases the meshes, textures and shader, but not the
 * UiRenderer, which was passed in.
 */
using System.Numerics;
using Heavyworks.Desktop;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Bench;

/// <summary>
/// The same meshes lit by the same shader, each drawn with one plain Raylib call at its current pose: nothing
/// culled, merged or instanced, no shadows, no per-frame bookkeeping; then the same HUD.
/// </summary>
internal sealed unsafe class PlainRaylib : IDisposable
{
    private readonly SurfaceShader shader = new(instanced: false);
    private readonly List<(Raylib_cs.Mesh Mesh, MeshRenderer Renderer)> items = [];
    /// <summary>
    /// Keyed by instance, so a texture shared by several materials is uploaded once.
    /// </summary>
    private readonly Dictionary<Heavyworks.Engine.Rendering.Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Matrix4x4 view;
    private readonly Matrix4x4 projection;
    private readonly float fov;

    private readonly UiRenderer ui;

    public PlainRaylib(UiRenderer ui, float aspect)
    {
        this.ui = ui;
        foreach (var r in MeshRenderer.ActiveIn(GameRuntime.Current!))
        {
            var m = r.Mesh!;
            if (!uploaded.TryGetValue(m, out var rl))
            {
                rl = Upload(m);
                uploaded.Add(m, rl);
            }
            items.Add((rl, r));
        }
        var cam = EngineCamera.MainOf(GameRuntime.Current!)!;
        var env = SceneEnvironment.CurrentIn(GameRuntime.Current!)!;
        var sun = Light.SunOf(GameRuntime.Current!)!;
        fov = cam.FieldOfView;
        view = RaylibConvert.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation);
        projection = RaylibConvert.ProjectionMatrix(cam.FieldOfView, aspect, cam.Near, cam.Far);
        shader.SetLighting(new Lighting(sun.Transform.Forward, RaylibConvert.Rgb(sun.Color) * sun.Intensity, RaylibConvert.Rgb(env.EffectiveAmbient),
            cam.Transform.Position, RaylibConvert.Rgb(env.FogColor), new Vector3(env.FogStart, env.FogEnd, 1f)));
    }

    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        // This camera only serves to enter 3D mode. The matrices it sets are replaced by the two
        // calls below, which must therefore come after it.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, fov, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        foreach (var (mesh, r) in items)
        {
            var material = r.Material!;
            Raylib.DrawMesh(mesh, shader.Prepare(material, TextureOf(material.Texture)), RaylibConvert.ToRaylib(r.Transform.LocalToWorld));
        }
        Raylib.EndMode3D();
        ui.Draw(GameRuntime.Current!);
        Raylib.EndDrawing();
    }

    private Texture2D? TextureOf(Heavyworks.Engine.Rendering.Texture? t)
    {
        if (t is null)
        {
            return null;
        }
        if (!textures.TryGetValue(t, out var loaded))
        {
            // The pixels stay pinned only while Raylib copies them to the graphics card. The Image
            // points into managed memory, so it must not be unloaded through Raylib.
            fixed (Color32* p = t.Pixels)
            {
                loaded = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            // Trilinear filtering blends between mip levels, so they have to exist first; the call
            // also updates the level count in the struct, hence the ref.
            Raylib.GenTextureMipmaps(ref loaded);
            Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
            textures.Add(t, loaded);
        }
        return loaded;
    }

    public void Dispose()
    {
        foreach (var m in uploaded.Values)
        {
            // A foreach variable is read-only, so a copy is needed to clear its pointer. The
            // indices came from NativeMemory and are freed there; the null keeps UnloadMesh from
            // freeing them again with Raylib's own allocator.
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

    private static unsafe Raylib_cs.Mesh Upload(EngineMesh m)
    {
        var rl = new Raylib_cs.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        // Raylib meshes take 16-bit indices, so a mesh can address at most 65,536 vertices. The
        // loop below expects the index count to be a multiple of three.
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
        // These pointers lead into managed arrays that are no longer pinned, and UnloadMesh would
        // try to free them. Indices stays set because DrawMesh checks it to choose an indexed
        // draw.
        rl.Vertices = null;
        rl.Normals = null;
        rl.TexCoords = null;
        rl.Colors = null;
        return rl;
    }
}
