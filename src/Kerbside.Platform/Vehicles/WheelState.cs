using System.Numerics;

namespace Kerbside.Platform.Vehicles;

/// <summary>What the renderer needs of one wheel after the last step.</summary>
public struct WheelState
{
    /// <summary>Wheel centre in chassis space at its current suspension length.</summary>
    public Vector3 LocalPosition;

    /// <summary>Wheel centre in world space.</summary>
    public Vector3 Position;

    /// <summary>Steer angle in degrees, positive towards local +x (the bus's left).</summary>
    public float SteerAngle;

    /// <summary>Rolling angle in radians, 0..2 pi.</summary>
    public float SpinAngle;

    /// <summary>Suspension compression in metres (0 fully extended).</summary>
    public float Compression;

    public bool Grounded;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;

    /// <summary>Load on the tyre in newtons.</summary>
    public float Load;

    public int Axle;

    /// <summary>-1 on local -x (the bus's right, its door side), +1 on local +x.</summary>
    public int Side;
}
