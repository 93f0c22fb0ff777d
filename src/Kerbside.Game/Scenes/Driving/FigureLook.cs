using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

public enum HairStyle { Short, Long, Hat }

public enum BagKind { None, Backpack, Handbag }

/// <summary>
/// How one figure looks: clothes, skin, hair, build, what it carries and how it waits (looking about or at a
/// phone, from where in that idle it starts, so a group does not move as one). The same seed always gives
/// the same look, so a stop's passengers look the same every time the level is played.
/// </summary>
public readonly record struct FigureLook(
    Rgba Coat,
    Rgba Trousers,
    Rgba Skin,
    Rgba Hair,
    HairStyle HairStyle,
    BagKind Bag,
    Rgba BagColor,
    float Height,
    float Girth,
    bool LooksAtPhone,
    float IdlePhase)
{
    private static readonly Rgba[] CoatColors =
    [
        new(196, 64, 52), new(52, 96, 170), new(232, 176, 48), new(70, 140, 90), new(150, 80, 160),
        new(230, 120, 60), new(80, 80, 90), new(40, 150, 170), new(220, 210, 196), new(120, 40, 60),
        new(60, 70, 60), new(236, 140, 170),
    ];

    private static readonly Rgba[] TrouserColors =
    [
        new(40, 44, 60), new(90, 70, 50), new(110, 126, 150), new(30, 60, 110), new(170, 150, 110), new(24, 24, 28),
        new(120, 120, 124),
    ];

    private static readonly Rgba[] SkinTones =
    [
        new(246, 214, 190), new(234, 190, 160), new(210, 160, 120), new(176, 124, 88), new(130, 88, 60), new(92, 62, 44),
    ];

    private static readonly Rgba[] HairColors =
    [
        new(30, 26, 24), new(70, 46, 30), new(120, 80, 46), new(214, 180, 110), new(170, 168, 164), new(150, 64, 36),
    ];

    private static readonly Rgba[] HatColors = [new(180, 40, 40), new(40, 60, 120), new(230, 200, 60), new(50, 50, 54)];

    private static readonly Rgba[] BagColors = [new(110, 70, 40), new(30, 30, 34), new(160, 40, 50), new(60, 90, 140), new(80, 120, 70)];

    /// <summary>Children are this much of an adult's size or less.</summary>
    public const float ChildHeight = 0.8f;

    public static FigureLook FromSeed(int seed)
    {
        var rng = new Dice(seed);
        var child = rng.NextDouble() < 0.12;
        var height = child ? 0.62f + 0.13f * (float)rng.NextDouble() : 0.92f + 0.18f * (float)rng.NextDouble();
        var girth = 0.88f + 0.3f * (float)rng.NextDouble();
        var style = (HairStyle)Pick(ref rng, 0.5, 0.35);
        var bag = child ? BagKind.None : (BagKind)Pick(ref rng, 0.6, 0.2);
        return new FigureLook(
            Coat: CoatColors[rng.Next(CoatColors.Length)],
            Trousers: TrouserColors[rng.Next(TrouserColors.Length)],
            Skin: SkinTones[rng.Next(SkinTones.Length)],
            Hair: style == HairStyle.Hat ? HatColors[rng.Next(HatColors.Length)] : HairColors[rng.Next(HairColors.Length)],
            HairStyle: style,
            Bag: bag,
            BagColor: BagColors[rng.Next(BagColors.Length)],
            Height: height,
            Girth: girth,
            LooksAtPhone: !child && rng.NextDouble() < 0.25,
            IdlePhase: (float)rng.NextDouble());
    }

    public bool IsChild => Height <= ChildHeight;

    /// <summary>0, 1 or 2 with the first two chances given.</summary>
    private static int Pick(ref Dice rng, double first, double second)
    {
        var roll = rng.NextDouble();
        return roll < first ? 0 : roll < first + second ? 1 : 2;
    }

    /// <summary>
    /// Draws for one look (SplitMix64). Not the runtime's seeded generator: its first draws follow the seed
    /// closely, so figures numbered one after another came out nearly alike.
    /// </summary>
    private struct Dice(int seed)
    {
        // Scrambled first: states a fixed step apart would make each seed's draws its neighbour's, one along.
        private ulong _state = Scramble((ulong)(uint)seed ^ 0x632BE59BD9B4E019UL);

        public double NextDouble() => (Scramble(_state += 0x9E3779B97F4A7C15UL) >> 11) * (1.0 / (1UL << 53));

        public int Next(int count) => (int)(NextDouble() * count);

        private static ulong Scramble(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
