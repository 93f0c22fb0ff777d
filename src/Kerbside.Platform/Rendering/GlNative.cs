using System.Runtime.InteropServices;

namespace Kerbside.Platform.Rendering;

/// <summary>The two OpenGL calls Raylib does not wrap: the renderer's name and a depth-only clear.</summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlDepthBufferBit = 0x00000100;

    private static readonly delegate* unmanaged<uint, byte*> GetString;
    private static readonly delegate* unmanaged<uint, void> Clear;

    static GlNative()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
            ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var library))
        {
            if (NativeLibrary.TryGetExport(library, "glGetString", out var getString))
            {
                GetString = (delegate* unmanaged<uint, byte*>)getString;
            }

            if (NativeLibrary.TryGetExport(library, "glClear", out var clear))
            {
                Clear = (delegate* unmanaged<uint, void>)clear;
            }
        }
    }

    /// <summary>The GL_RENDERER string of the current context, or null without one.</summary>
    public static string? RendererName()
    {
        if (GetString == null)
        {
            return null;
        }

        var text = GetString(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    public static bool ClearDepth()
    {
        if (Clear == null)
        {
            return false;
        }

        Clear(GlDepthBufferBit);
        return true;
    }
}
