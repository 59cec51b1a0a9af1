using System.Runtime.InteropServices;

namespace Dohyo.Engine.Desktop;

/// <summary>Whether the window's frames are drawn with 4 × multisampling.</summary>
public enum Multisampling
{
    /// <summary>On where a graphics card draws; off where the frames are rasterised in software, where it triples a frame's cost.</summary>
    Auto,

    /// <summary>Always on.</summary>
    On,

    /// <summary>Always off.</summary>
    Off,
}

/// <summary>Reads which OpenGL renderer drew the current context, and whether it is a software rasteriser.</summary>
internal static unsafe class OpenGlRenderer
{
    private const uint GlRenderer = 0x1F01;

    // Names the software OpenGL rasterisers report as their renderer.
    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "basic render driver",
    };

    /// <summary>The renderer string of the context current on this thread, or an empty text when it cannot be read.</summary>
    public static string Current()
    {
        try
        {
            var library = NativeLibrary.Load(OpenGlLibrary());
            var getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(library, "glGetString");
            var text = getString(GlRenderer);
            return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return string.Empty;
        }
    }

    /// <summary>Whether a renderer string names a software rasteriser.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    private static string OpenGlLibrary()
    {
        if (OperatingSystem.IsWindows())
        {
            return "opengl32.dll";
        }

        return OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
    }
}
