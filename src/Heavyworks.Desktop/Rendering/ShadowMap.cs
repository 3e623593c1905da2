using System.Numerics;
using Heavyworks.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// The sun's shadow: a depth picture of the shadow casters seen along the sun's direction, over a square area
/// around the part of the world the camera looks at. The surface shader compares each point with it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int DefaultSize = 1024;

    private readonly uint framebuffer;
    private readonly uint depthTexture;
    private readonly Shader depth;
    private readonly Shader depthInstanced;
    private RlMaterial depthMaterial;
    private RlMaterial depthInstancedMaterial;

    public ShadowMap(int size = DefaultSize)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Available = Rlgl.FramebufferComplete(framebuffer);
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex(false), ShaderSources.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex(true), ShaderSources.DepthFragment);
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
        Texture = new Texture2D { Id = depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    /// <summary>False when the driver cannot render into a depth texture; the scene is then drawn without shadows.</summary>
    public bool Available { get; }

    public Texture2D Texture { get; }

    /// <summary>Width and height of the depth picture in texels.</summary>
    public int Size { get; }

    /// <summary>Half the side of the shadowed square, in metres.</summary>
    public float HalfExtent { get; set; } = 45f;

    /// <summary>How far along the sun's direction casters are looked for, in metres.</summary>
    public float Depth { get; set; } = 300f;

    /// <summary>World → the map's clip space, in Raylib's layout (for the surface shader).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public RlMaterial DepthMaterial => depthMaterial;

    public RlMaterial DepthInstancedMaterial => depthInstancedMaterial;

    private Vector3 lightPosition;
    private Quaternion inverseLightRotation;
    private Matrix4x4 view;
    private Matrix4x4 projection;

    /// <summary>Aims the map: a square around <paramref name="focus"/> seen along <paramref name="sunDirection"/>.</summary>
    public void Aim(Vector3 focus, Vector3 sunDirection)
    {
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Angles.LookRotation(dir, up);
        inverseLightRotation = Quaternion.Inverse(rotation);
        // Move the square in whole texels so shadow edges do not crawl as the camera moves.
        float texel = 2f * HalfExtent / Size;
        var local = Vector3.Transform(focus, inverseLightRotation);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        var snapped = Vector3.Transform(local, rotation);
        lightPosition = snapped - (dir * (Depth * 0.5f));
        view = RaylibConvert.ViewMatrix(lightPosition, rotation);
        projection = Raymath.MatrixOrtho(-HalfExtent, HalfExtent, -HalfExtent, HalfExtent, 0.1f, Depth);
        ViewProjection = Raymath.MatrixMultiply(view, projection);
    }

    /// <summary>Whether a sphere can cast a shadow into the mapped square.</summary>
    public bool MayCast(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - lightPosition, inverseLightRotation);
        return MathF.Abs(p.X) - radius < HalfExtent && MathF.Abs(p.Y) - radius < HalfExtent
            && p.Z + radius > 0f && p.Z - radius < Depth;
    }

    /// <summary>Opens the shadow pass: draw the casters with the depth materials, then <see cref="End"/>.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = Texture,
        });
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Orthographic));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        depthMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        depthInstancedMaterial.Shader = depthMaterial.Shader;
        Raylib.UnloadMaterial(depthMaterial);
        Raylib.UnloadMaterial(depthInstancedMaterial);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(depthTexture);
    }
}
