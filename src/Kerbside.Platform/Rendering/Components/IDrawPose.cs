using System.Numerics;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// An object whose drawn pose may differ from its transform: a physics body drawn between its last two steps,
/// so motion looks smooth at any frame rate while the simulation keeps its fixed step.
/// </summary>
public interface IDrawPose
{
    /// <summary>The matrix that takes this object's (and its children's) world matrix to where it is drawn; false when none applies.</summary>
    bool TryGetDrawCorrection(out Matrix4x4 correction);
}
