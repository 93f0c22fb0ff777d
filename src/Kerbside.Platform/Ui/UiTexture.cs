using Raylib_cs;

namespace Kerbside.Platform.Ui;

/// <summary>An image the interface can draw: its size and, in a window, the GPU texture behind it.</summary>
public sealed class UiTexture
{
    public UiTexture(Texture2D native, string name = "")
    {
        Native = native;
        Width = native.Width;
        Height = native.Height;
        Name = name;
    }

    /// <summary>A texture with no GPU side, for headless hosts and tests.</summary>
    public UiTexture(int width, int height, string name = "")
    {
        Width = width;
        Height = height;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    public Texture2D Native { get; }

    public bool HasNative => Native.Id != 0;

    public override string ToString() => Name.Length > 0 ? Name : $"texture {Width}x{Height}";
}
