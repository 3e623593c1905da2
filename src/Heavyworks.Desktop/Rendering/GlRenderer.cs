using System.Runtime.InteropServices;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// The OpenGL renderer string of the window's context ("llvmpipe (LLVM 19.1.7, 256 bits)", "NVIDIA GeForce …"), read
/// straight from the system's GL library, and whether it names a renderer that draws on the processor.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Mesa's llvmpipe, softpipe and swrast, OpenSWR, Microsoft's GDI and Basic Render drivers, Apple's software renderer.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "swr", "lavapipe", "gdi generic", "basic render", "software"];

    /// <summary>Whether a GL renderer string names a software renderer.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }
        foreach (string name in SoftwareNames)
        {
            int at = renderer.IndexOf(name, StringComparison.OrdinalIgnoreCase);
            // Whole words only ("swr" must not match inside another name).
            if (at >= 0 && (at == 0 || !char.IsLetterOrDigit(renderer[at - 1]))
                && (at + name.Length == renderer.Length || !char.IsLetterOrDigit(renderer[at + name.Length])))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The renderer string of the current context, or null when it cannot be read. Needs an open window.</summary>
    public static string? Current()
    {
        if (Export("glGetString") is not { } export)
        {
            return null;
        }
        var getString = (delegate* unmanaged<uint, byte*>)export;
        byte* text = getString(GlRendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Sets an integer parameter of the texture bound to GL_TEXTURE_2D (one raylib does not offer); false when the
    /// system's GL library cannot be reached.
    /// </summary>
    public static bool SetTextureParameter(uint parameter, int value)
    {
        if (Export("glTexParameteri") is not { } export)
        {
            return false;
        }
        ((delegate* unmanaged<uint, uint, int, void>)export)(Texture2D, parameter, value);
        return true;
    }

    private const uint Texture2D = 0x0DE1;   // GL_TEXTURE_2D

    /// <summary>An entry point of the system's GL library (one of its OpenGL 1.1 functions), or null.</summary>
    private static nint? Export(string function)
    {
        foreach (string library in LibraryNames())
        {
            if (NativeLibrary.TryLoad(library, out nint handle) && NativeLibrary.TryGetExport(handle, function, out nint export))
            {
                return export;
            }
        }
        return null;
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return "opengl32.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        }
        else
        {
            yield return "libGL.so.1";
            yield return "libGL.so";
            yield return "libOpenGL.so.0";
        }
    }
}
