using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// Which OpenGL renderer draws, and whether multisampling is worth asking for. MSAA must be chosen before the
/// window opens, but the renderer is only known after, so the choice comes from an override, the Mesa
/// environment, or what the previous run found (kept in settings by the host).
/// </summary>
public static class GraphicsInfo
{
    /// <summary>Whether a window, and with it a GPU context, is open: pictures go to the GPU only then.</summary>
    public static bool HasWindow => Raylib.IsWindowReady();

    /// <summary>The renderer of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU name), or null before the window.</summary>
    public static string? RendererName() => GlNative.RendererName();

    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether to set the MSAA hint before the window opens: KERBSIDE_MSAA=0/1 wins; Mesa forced into software
    /// (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER) says no; otherwise what the last run saw, and yes when unknown.
    /// </summary>
    public static bool WantMultisampling(bool? lastRunWasSoftware, Func<string, string?>? environment = null) =>
        WantMultisampling(ExpectSoftware(lastRunWasSoftware, environment) ? GraphicsQuality.Low : GraphicsQuality.High, environment);

    /// <summary>Multisampling comes with High quality; KERBSIDE_MSAA=0/1 overrides either way.</summary>
    public static bool WantMultisampling(GraphicsQuality quality, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var forced = environment("KERBSIDE_MSAA");
        if (forced is "0" or "1")
        {
            return forced == "1";
        }

        return quality == GraphicsQuality.High;
    }

    /// <summary>
    /// Whether the window about to open will most likely draw in software: Mesa forced into it (LIBGL_ALWAYS_SOFTWARE,
    /// GALLIUM_DRIVER), else what the last run saw; not expected when unknown.
    /// </summary>
    public static bool ExpectSoftware(bool? lastRunWasSoftware, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (always is not null && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        var gallium = environment("GALLIUM_DRIVER");
        if (gallium is not null && IsSoftwareRenderer(gallium))
        {
            return true;
        }

        return lastRunWasSoftware == true;
    }
}
