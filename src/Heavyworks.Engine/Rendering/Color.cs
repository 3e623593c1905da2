/*
 * Holds colours as floats for arithmetic and as bytes for storage; FromBytes and ToColor32 convert
 * between the two by plain scaling with 255, with no gamma curve, and nothing limits the float
 * components until ToColor32 clamps them.
 */
using System.Numerics;

namespace Heavyworks.Engine.Rendering;

/// <summary>A linear RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Black with zero alpha, so blending from it also darkens: halfway to White, Lerp gives 0.5 in
    /// all four components.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Builds a colour from 0..255 byte components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Builds a colour from a 0xRRGGBB value.</summary>
    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps t from extrapolating: 1.5 gives exactly the result of 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Leaves alpha alone, so brightness changes without opacity; a k above 1 can push components
    /// past 1.
    /// </summary>
    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Rounds before the cast, which would otherwise truncate: 0.5 becomes 127.5, then 128.
    /// Clamping stops out-of-range values from wrapping, so 1.2 (306) is stored as 255.
    /// </summary>
    public Color32 ToColor32() => new(
        (byte)Math.Clamp(MathF.Round(R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(A * 255f), 0, 255));
}

/// <summary>An 8-bit-per-channel RGBA colour, as stored in vertex colours and texture pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);

    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
