using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Platform.Rendering;

/// <summary>Paints meshes and materials with the platform's own colour type, so game code needs no drawing library's.</summary>
public static class UiColorPaint
{
    public static MeshData Paint(this MeshData mesh, UiColor color) => mesh.Paint(ToColor(color));

    public static void Tint(this Material material, UiColor color) => material.Color = ToColor(color);

    private static Color ToColor(UiColor c) => new(c.R, c.G, c.B, c.A);
}
