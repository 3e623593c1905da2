using System.Numerics;
using Heavyworks.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// The sun's shadow: depth pictures of the shadow casters seen along the sun's direction, over a square area around
/// the part of the world the camera looks at. The still scenery is drawn into one picture that is kept while the
/// square and the sun stay put; the things that move are drawn into a second one each frame. The surface shader
/// compares each point with both, one filtered comparison each (the texture unit weighs four texels).
/// Two pictures rather than a copy of the still one each frame: a software renderer copies a depth picture on
/// the processor and first waits for everything drawn so far.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int DefaultSize = 1024;

    /// <summary>The square moves in steps of this share of its half side, so the still scenery is redrawn seldom.</summary>
    public const float StepOfHalfExtent = 1f / 8f;

    private const int TextureMagFilter = 0x2800;           // GL_TEXTURE_MAG_FILTER
    private const int TextureMinFilter = 0x2801;           // GL_TEXTURE_MIN_FILTER
    private const int Linear = 0x2601;                     // GL_LINEAR
    private const uint TextureCompareMode = 0x884C;        // GL_TEXTURE_COMPARE_MODE
    private const int CompareRefToTexture = 0x884E;        // GL_COMPARE_REF_TO_TEXTURE

    private readonly uint movingFramebuffer;
    private readonly uint movingDepthTexture;
    private readonly uint stillFramebuffer;
    private readonly uint stillDepthTexture;
    private readonly Shader depth;
    private readonly Shader depthInstanced;
    private RlMaterial depthMaterial;
    private RlMaterial depthInstancedMaterial;

    public ShadowMap(int size = DefaultSize)
    {
        Size = size;
        (movingFramebuffer, movingDepthTexture) = DepthTarget(Size);
        (stillFramebuffer, stillDepthTexture) = DepthTarget(Size);
        // Both pictures are looked up with a depth comparison; without one the shader would read nothing sensible.
        Available = Rlgl.FramebufferComplete(movingFramebuffer) && Rlgl.FramebufferComplete(stillFramebuffer)
            && CompareOnLookUp(movingDepthTexture) && CompareOnLookUp(stillDepthTexture);
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex(false), ShaderSources.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex(true), ShaderSources.DepthFragment);
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
        MovingTexture = DepthPicture(movingDepthTexture);
        StillTexture = DepthPicture(stillDepthTexture);
    }

    private static (uint Framebuffer, uint Depth) DepthTarget(int size)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return (framebuffer, depth);
    }

    /// <summary>
    /// Has lookups of a depth texture compare with it, filtered over the four nearest texels; false when the GL call
    /// cannot be reached.
    /// </summary>
    private static bool CompareOnLookUp(uint texture)
    {
        Rlgl.TextureParameters(texture, TextureMinFilter, Linear);
        Rlgl.TextureParameters(texture, TextureMagFilter, Linear);
        Rlgl.EnableTexture(texture);
        bool set = GlRenderer.SetTextureParameter(TextureCompareMode, CompareRefToTexture);
        Rlgl.DisableTexture();
        return set;
    }

    private Texture2D DepthPicture(uint id) =>
        new() { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>False when the driver cannot render into a depth texture; the scene is then drawn without shadows.</summary>
    public bool Available { get; }

    /// <summary>The depth picture of the still scenery.</summary>
    public Texture2D StillTexture { get; }

    /// <summary>The depth picture of this frame's moving casters.</summary>
    public Texture2D MovingTexture { get; }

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

    /// <summary>
    /// Aims the map: a square around <paramref name="focus"/> seen along <paramref name="sunDirection"/>. The square
    /// moves in whole steps (<see cref="StepOfHalfExtent"/>), so shadow edges do not crawl as the camera moves and
    /// the picture of the still scenery stays valid between steps. True when the square or the sun moved.
    /// </summary>
    public bool Aim(Vector3 focus, Vector3 sunDirection)
    {
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Angles.LookRotation(dir, up);
        var snapped = Vector3.Transform(SnapInLightSpace(focus, rotation, HalfExtent * StepOfHalfExtent), rotation);
        if (snapped == aimedFocus && dir == aimedDirection && HalfExtent == aimedHalfExtent)
        {
            return false;
        }
        aimedFocus = snapped;
        aimedDirection = dir;
        aimedHalfExtent = HalfExtent;
        inverseLightRotation = Quaternion.Inverse(rotation);
        lightPosition = snapped - (dir * (Depth * 0.5f));
        view = RaylibConvert.ViewMatrix(lightPosition, rotation);
        projection = Raymath.MatrixOrtho(-HalfExtent, HalfExtent, -HalfExtent, HalfExtent, 0.1f, Depth);
        ViewProjection = Raymath.MatrixMultiply(view, projection);
        return true;
    }

    /// <summary>
    /// A point in the light's own frame (for a light turned by <paramref name="rotation"/>), rounded to a grid of
    /// <paramref name="step"/> metres on all three axes.
    /// </summary>
    internal static Vector3 SnapInLightSpace(Vector3 point, Quaternion rotation, float step)
    {
        var local = Vector3.Transform(point, Quaternion.Inverse(rotation));
        return new Vector3(MathF.Round(local.X / step) * step, MathF.Round(local.Y / step) * step, MathF.Round(local.Z / step) * step);
    }

    private Vector3 aimedFocus = new(float.NaN);
    private Vector3 aimedDirection;
    private float aimedHalfExtent;

    /// <summary>Whether the picture of the still scenery matches the current aim (see <see cref="EndStill"/>).</summary>
    public bool StillValid { get; private set; }

    /// <summary>Forgets the picture of the still scenery (the sun, the square or the scenery changed).</summary>
    public void InvalidateStill() => StillValid = false;

    /// <summary>Opens the picture of the still scenery: draw it with the depth materials, then <see cref="EndStill"/>.</summary>
    public void BeginStill() => Open(stillFramebuffer);

    public void EndStill()
    {
        End();
        StillValid = true;
    }

    /// <summary>Whether a sphere can cast a shadow into the mapped square.</summary>
    public bool MayCast(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - lightPosition, inverseLightRotation);
        return MathF.Abs(p.X) - radius < HalfExtent && MathF.Abs(p.Y) - radius < HalfExtent
            && p.Z + radius > 0f && p.Z - radius < Depth;
    }

    /// <summary>Opens the picture of the moving casters: draw them with the depth materials, then <see cref="End"/>.</summary>
    public void Begin() => Open(movingFramebuffer);

    private void Open(uint target)
    {
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = target,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = DepthPicture(0),
        });
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Orthographic));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        // Only the faces turned away from the sun are drawn: a lit face never shades itself, and the ground,
        // which has only its upper faces, costs nothing here.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    private const int CullFront = 0;   // RL_CULL_FACE_FRONT
    private const int CullBack = 1;    // RL_CULL_FACE_BACK

    /// <summary>Draws both faces (double-sided casters) or only the far ones.</summary>
    public static void DrawBothFaces(bool both)
    {
        if (both)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void End()
    {
        Rlgl.SetCullFace(CullBack);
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
        Rlgl.UnloadFramebuffer(movingFramebuffer);
        Rlgl.UnloadTexture(movingDepthTexture);
        Rlgl.UnloadFramebuffer(stillFramebuffer);
        Rlgl.UnloadTexture(stillDepthTexture);
    }
}
