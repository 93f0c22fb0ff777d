namespace Kerbside.Platform.Rendering;

/// <summary>What a camera clears in its view before drawing.</summary>
public enum CameraClear
{
    /// <summary>Colour and depth: a camera that owns its view (the driving camera, the minimap).</summary>
    ColorAndDepth,

    /// <summary>Depth only: a camera drawn over what lies underneath.</summary>
    DepthOnly,

    Nothing,
}
