namespace Kerbside.Game.Boot;

/// <summary>What the command line asked for.</summary>
public sealed class GameOptions
{
    public bool Headless { get; init; }

    /// <summary>Run this many frames, then exit 0. Null: run until the window closes (or forever headless).</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public bool SeedGiven { get; init; }

    public bool Fullscreen { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Vsync { get; init; } = true;

    public string? Screenshot { get; init; }

    public string? Scene { get; init; }

    public int? Level { get; init; }

    public int? Bus { get; init; }

    public bool Autopilot { get; init; }

    public string? ContentDir { get; init; }

    public string Ads { get; init; } = "test";

    /// <summary>Traffic in the driving scene (<c>--traffic off</c> leaves the streets empty).</summary>
    public bool Traffic { get; init; } = true;

    /// <summary>Where the simulated consent service places the player, "eea" or "other"; null: the build setting.</summary>
    public string? Region { get; init; }

    /// <summary>A replay file to play back instead of playing.</summary>
    public string? Replay { get; init; }

    /// <summary>The game's version, as --version prints it; replays are played only by the version that recorded them.</summary>
    public string Version { get; init; } = "0.0.0-dev";

    /// <summary>The graphics quality asked for with --quality; null: the stored choice, else the renderer's default.</summary>
    public Kerbside.Platform.Rendering.GraphicsQuality? Quality { get; init; }

    /// <summary>Write every synthesised clip to this folder as WAV files and exit, instead of running the game.</summary>
    public string? ExportSounds { get; init; }

    public string ResolvedContentDir => ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
}
