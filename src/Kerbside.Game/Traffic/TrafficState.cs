using System.Numerics;

namespace Kerbside.Game.Traffic;

/// <summary>One vehicle of the traffic, as the simulation keeps it. Positions are of the vehicle's centre on the ground (x, z).</summary>
public struct TrafficCar
{
    public bool Active;

    /// <summary>Pushed off its lane by a collision; physics moves it now, and it stands where it came to rest.</summary>
    public bool Wreck;

    public int Kind;
    public int Paint;
    public float HalfLength;
    public float HalfWidth;
    public float SpeedFactor;

    public int Edge;
    public float S;
    public float V;
    public int Next;
    public int Next2;

    // Neighbours on the same edge: the car in front and the one behind, or -1.
    internal int Ahead;
    internal int Behind;

    internal int HeldJunction;
    internal int HeldSlot;
    internal float WaitSince;
    internal float Acceleration;
    internal float MaxAdvance;
    public float StoppedFor;

    public Vector2 Position;
    public Vector2 Forward;
}

public enum WalkerState : byte
{
    Walking,
    Waiting,
    Crossing,
    Down,
}

/// <summary>One person on the pavements: walking round a block, waiting at a crossing, on it, or knocked down.</summary>
public struct TrafficWalker
{
    public bool Active;
    public WalkerState State;
    public int Look;
    public int Loop;
    public float S;
    public sbyte Direction;
    public float Speed;
    public float Offset;

    public int Crossing;
    public bool FromA;
    public float CrossT;
    public float Waited;
    internal int SkipCrossing;

    public float DownFor;

    /// <summary>Metres walked, for the stride.</summary>
    public float Walked;

    public Vector2 Position;
    public float Heading;
}

/// <summary>The player's bus as the traffic sees it: a box on the ground and its velocity.</summary>
public readonly record struct TrafficBus(Vector2 Position, Vector2 Forward, float HalfLength, float HalfWidth, Vector2 Velocity)
{
    public float ForwardSpeed => Vector2.Dot(Velocity, Forward);

    /// <summary>Whether a point lies within the bus's box grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector2 point, float margin) => Contains(point, margin, margin);

    public bool Contains(Vector2 point, float marginSide, float marginEnd)
    {
        var rel = point - Position;
        var along = Vector2.Dot(rel, Forward);
        var across = rel.X * Forward.Y - rel.Y * Forward.X;
        return MathF.Abs(along) <= HalfLength + marginEnd && MathF.Abs(across) <= HalfWidth + marginSide;
    }
}

/// <summary>Tells whether the player could see a point: what is seen must not appear or vanish.</summary>
public interface ITrafficSight
{
    bool Sees(Vector3 point);
}
