/*
 * Looks up four OpenGL entry points in the system's GL library once, in the static constructor,
 * and keeps them as raw function pointers that stay null when the library or an export is missing.
 * The public methods test their pointers first and answer null or false instead of calling through
 * a null one. The calls act on the context current on the calling thread, so a window must be open
 * before they are used.
 */
using System.Runtime.InteropServices;

namespace Kerbside.Platform.Rendering;

/// <summary>The OpenGL calls Raylib does not wrap: the renderer's name, a depth-only clear and a copy into a texture.</summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlDepthBufferBit = 0x00000100;
    private const uint GlTexture2D = 0x0DE1;

    private static readonly delegate* unmanaged<uint, byte*> GetString;
    private static readonly delegate* unmanaged<uint, void> Clear;
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage2D;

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

            // Resolved as a pair, so the copy has both pointers or neither.
            if (NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(library, "glCopyTexSubImage2D", out var copy))
            {
                BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                CopyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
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

    /// <summary>Copies the bound framebuffer's picture (from its corner) into the whole of a texture of that size.</summary>
    public static bool CopyFramebufferTo(uint texture, int width, int height)
    {
        if (BindTexture == null || CopyTexSubImage2D == null)
        {
            return false;
        }

        BindTexture(GlTexture2D, texture);
        // Level 0, from corner (0,0) to corner (0,0). A sub-image copy allocates nothing, so the
        // texture must already have storage of at least width x height.
        CopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, width, height);
        // Leaves no 2D texture bound on the active unit; the earlier binding is not restored.
        BindTexture(GlTexture2D, 0);
        return true;
    }

    /// <summary>
    /// True means the clear was issued. glClear obeys the depth mask, so depth writes must be on
    /// for it to have an effect.
    /// </summary>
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
