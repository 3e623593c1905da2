using System.Numerics;
using EngineColor = Heavyworks.Engine.Rendering.Color;
using EngineColor32 = Heavyworks.Engine.Rendering.Color32;
using RlColor = Raylib_cs.Color;

namespace Heavyworks.Desktop;

/// <summary>
/// Every conversion between the engine's types and Raylib's lives here.
/// The engine is left-handed (X right, Y up, Z forward); Raylib and OpenGL are right-handed with the camera
/// looking down −Z. The world itself is not converted: the Z mirror is folded into the view matrix, and because a
/// mirror turns the engine's clockwise front faces into counter-clockwise ones on screen, meshes keep their winding
/// as far as the engine is concerned and are uploaded with two indices of each triangle swapped.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>Engine view space (Z forward) to OpenGL eye space (−Z forward).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public static RlColor ToRaylib(EngineColor32 c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// A System.Numerics matrix (row vectors, translation in the last row) as Raylib expects it:
    /// Raylib's matrices are the transpose of System.Numerics ones.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// The view matrix for Raylib from the camera's world pose: world → engine view space → mirrored eye space.
    /// Scale on the camera's transform is ignored.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(world, out var view);
        return ToRaylib(view * MirrorZ);
    }

    /// <summary>OpenGL perspective projection (depth −1..1) in Raylib's layout.</summary>
    public static Matrix4x4 ProjectionMatrix(float verticalFovDegrees, float aspect, float near, float far) =>
        Raylib_cs.Raymath.MatrixPerspective(verticalFovDegrees * (MathF.PI / 180f), aspect, near, far);

    /// <summary>Writes a triangle's indices for OpenGL: the mirror in the view matrix reverses the winding.</summary>
    public static void WriteTriangle(Span<ushort> target, int a, int b, int c)
    {
        target[0] = (ushort)a;
        target[1] = (ushort)c;
        target[2] = (ushort)b;
    }
}
