using Kerbside.Game.Content;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The measurements every part of a drawn bus is laid out by, in the bus's own space (metres; y up from the ground,
/// +z forward, the door on -x): the physics box it must fill, where its windows, door and wheel arches fall.
/// </summary>
public sealed record BusShape
{
    /// <summary>Local x of the right-hand (door) side: the engine's right is -x.</summary>
    public const float RightSign = -1f;

    /// <summary>How far the door's middle lies behind the front of every bus, whatever its length.</summary>
    public const float DoorBehindFront = 1.15f;

    public const float DoorWidth = 0.9f;

    /// <summary>How deep the entrance reaches into the body from the door side: room to step in and vanish.</summary>
    public const float EntranceDepth = 1.3f;

    /// <summary>Top of the entrance's floor, where a boarding walk ends.</summary>
    public const float EntranceFloor = 0.35f;

    /// <summary>Height of the entrance's step at the door, where its floor starts to rise.</summary>
    public const float EntranceStep = 0.14f;

    /// <summary>How far inside the door a boarding walk ends (and an alighting one begins).</summary>
    public const float WalkIn = 1f;

    public required BusStyle Style { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }

    /// <summary>Bottom edge of the body's sides.</summary>
    public required float Bottom { get; init; }

    /// <summary>Bottom edge of the side windows, the top of the painted lower body and the floor seen through the glass.</summary>
    public required float Sill { get; init; }

    /// <summary>Top edge of the windows, the roof band's bottom.</summary>
    public required float WindowTop { get; init; }

    /// <summary>How far the windscreen's top edge lies behind its bottom edge.</summary>
    public required float Rake { get; init; }

    public required float RoofRadius { get; init; }
    public required float WheelRadius { get; init; }

    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }

    /// <summary>Local z of each axle, front first.</summary>
    public required float[] Axles { get; init; }

    public float Front => Length * 0.5f;
    public float Rear => -Length * 0.5f;
    public float Half => Width * 0.5f;
    public float DoorCentre => Front - DoorBehindFront;
    public float DoorFront => DoorCentre + DoorWidth * 0.5f;

    /// <summary>Local x of the shut door leaf's middle, just inside the body's side.</summary>
    public float DoorX => RightSign * (Half - 0.03f);
    public float DoorRear => DoorCentre - DoorWidth * 0.5f;

    /// <summary>The arch cut over each wheel: a half circle round its centre, a hand's width clear of the tyre.</summary>
    public float ArchRadius => WheelRadius + 0.08f;

    /// <summary>A wheel's centre height at rest.</summary>
    public float AxleHeight => WheelRadius;

    /// <summary>Height on the painted body of a share of it (0 its bottom edge, 1 the roof), as the livery's stripes give it.</summary>
    public float ShareHeight(float share) => Bottom + share * (Height - Bottom);

    /// <summary>Where the windscreen (and the A-pillar beside it) stands at height <paramref name="y"/>.</summary>
    public float ScreenZ(float y) => Front - Rake * Math.Clamp((y - Sill) / (WindowTop - Sill), 0f, 1f);

    public static BusShape Of(VehicleSpecs s, BusStyle style)
    {
        var bottom = s.GroundClearance + 0.15f;
        var span = s.Height - bottom;
        var front = s.Length * 0.5f - s.FrontOverhang;
        var drive = front - s.Wheelbase;
        float[] axles = s.TagAxleSpacing > 0f ? [front, drive, drive - s.TagAxleSpacing] : [front, drive];
        var archTop = 2f * s.WheelRadius + 0.08f;
        return style == BusStyle.Coach
            ? new BusShape
            {
                Style = style,
                Length = s.Length,
                Width = s.Width,
                Height = s.Height,
                Bottom = bottom,
                Sill = MathF.Max(bottom + 0.4f * span, archTop + 0.3f),
                WindowTop = s.Height - 0.4f,
                Rake = 0.55f,
                RoofRadius = 0.28f,
                WheelRadius = s.WheelRadius,
                Track = s.Track,
                Axles = axles,
            }
            : new BusShape
            {
                Style = style,
                Length = s.Length,
                Width = s.Width,
                Height = s.Height,
                Bottom = bottom,
                Sill = MathF.Max(bottom + 0.25f * span, archTop + 0.1f),
                WindowTop = s.Height - 0.38f,
                Rake = 0.12f,
                RoofRadius = 0.16f,
                WheelRadius = s.WheelRadius,
                Track = s.Track,
                Axles = axles,
            };
    }
}
