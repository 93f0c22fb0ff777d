/*
 * Declares the options, has System.CommandLine parse them, checks the rules that span several
 * options and builds the GameOptions. Parse has two refusal stages: errors from the parser stop it
 * first, and only then are values read and compared with each other. Both stages end in Refuse,
 * which prints the problems and sets the exit code. A version or help request also returns null,
 * but with its own exit code, so a caller must test for null before using the result and then pass
 * the code on.
 */
using System.CommandLine;
using System.Reflection;
using Kerbside.Game.Boot;

namespace Kerbside;

/// <summary>Turns the command line into <see cref="GameOptions"/>; unknown or malformed options are refused.</summary>
public static class CommandLine
{
    /// <summary>
    /// Shared by both refusal stages, so a caller can tell a refused command line from a version
    /// request, which ends with 0.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The game's version: a release's from git describe, a development build's "0.0.0-dev+commit".</summary>
    public static string Version { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";

    /// <summary>Parses <paramref name="args"/>. Returns null with <paramref name="exitCode"/> set when the program should stop (help shown, or an error).</summary>
    public static GameOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device, as fast as the machine allows." };
        // Options made by IntOption hold a nullable int, so a missing value stays distinct from a
        // given 0, which is valid for frames, seed, level and bus.
        var frames = IntOption("--frames", "Run N frames, then exit 0.", "N");
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep settings.json and kerbside.log in DIR (default: $KERBSIDE_DATA_DIR, else the per-user data folder).", HelpName = "DIR" };
        var seed = IntOption("--seed", "Seed of the shared random generator, for repeatable runs.", "N");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles)." };
        var width = IntOption("--width", "Window width in pixels (default 1280).", "W");
        var height = IntOption("--height", "Window height in pixels (default 720).", "H");
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh." };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames N: write a PNG of the window after N frames.", HelpName = "FILE" };
        var scene = new Option<string?>("--scene") { Description = "Open a scene directly, by name or build index (e.g. gallery).", HelpName = "NAME|INDEX" };
        var level = IntOption("--level", "Start straight in the driving scene at level N (0-9).", "N");
        var bus = IntOption("--bus", "The bus to drive with --level (index in the shop).", "B");
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot drive the level." };
        var content = new Option<string?>("--content") { Description = "Read content (levels, buses, sounds) from DIR.", HelpName = "DIR" };
        var ads = new Option<string>("--ads") { Description = "Simulated advertising: test (default), nofill or off.", HelpName = "MODE", DefaultValueFactory = _ => "test" };
        // A value outside the list becomes a parse error and is refused before the checks further
        // down; the same goes for traffic, region and quality.
        ads.AcceptOnlyFromAmong("test", "nofill", "off");
        var traffic = new Option<string>("--traffic") { Description = "Cars, people and traffic lights in the driving scene: on (default) or off.", HelpName = "on|off", DefaultValueFactory = _ => "on" };
        traffic.AcceptOnlyFromAmong("on", "off");
        var region = new Option<string?>("--region") { Description = "Where the simulated consent service places the player: eea (consent is asked) or other (default: the build setting, eea).", HelpName = "eea|other" };
        region.AcceptOnlyFromAmong("eea", "other");
        var replay = new Option<string?>("--replay") { Description = "Play back a recorded level (a file of the data folder's replays/); with --headless, print its result line.", HelpName = "FILE" };
        var quality = new Option<string?>("--quality") { Description = "Graphics quality for this run: low or high (default: the one chosen in settings, else low on a software renderer and high elsewhere).", HelpName = "low|high" };
        quality.AcceptOnlyFromAmong("low", "high");
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every synthesised clip and music loop to DIR as WAV files, then exit.", HelpName = "DIR" };

        var root = new RootCommand("Kerbside: drive a coach through the city, stop by stop.")
        {
            headless, frames, dataDir, seed, fullscreen, width, height, noVsync, screenshot, scene, level, bus, autopilot, content, ads, region, replay, quality, exportSounds, traffic,
        };
        // A stray word that belongs to no option is an error rather than being ignored.
        root.TreatUnmatchedTokensAsErrors = true;

        // No response files: an argument starting with @ is refused like any other unknown one, never read as a file of options.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Used twice: first for the parser's messages, then, still empty if parsing succeeded, for
        // the broken rules found below.
        var errors = new List<string>();
        foreach (var e in result.Errors)
        {
            errors.Add(e.Message);
        }
        // Must come before the values are read, because an option that failed to convert has no
        // value to give.
        if (errors.Count > 0)
        {
            return Refuse(errors, error, out exitCode);
        }
        // The game's own version, whichever program hosts this parser.
        if (root.Options.OfType<VersionOption>().FirstOrDefault() is { } version && result.GetResult(version) is not null)
        {
            output.WriteLine(Version);
            exitCode = 0;
            return null;
        }
        // Needs both an action chosen by the parser and a help switch spelled out in args. Invoke
        // writes to the writers passed in, not straight to the console, and its result becomes the
        // exit code.
        if (result.Action is not null && result.CommandResult.Command == root && args.Any(a => a is "--help" or "-h" or "-?" or "/?"))
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        var f = result.GetValue(frames);
        var w = result.GetValue(width);
        var h = result.GetValue(height);
        var lv = result.GetValue(level);
        var b = result.GetValue(bus);
        // A null never matches these range patterns, so an option that was not given passes;
        // --frames 0 is accepted and --frames -1 is not.
        if (f is < 0) errors.Add("--frames must be 0 or more.");
        if (w is < 320 or > 16384) errors.Add("--width must be between 320 and 16384.");
        if (h is < 240 or > 16384) errors.Add("--height must be between 240 and 16384.");
        if (lv is < 0 or > 9) errors.Add("--level must be between 0 and 9.");
        if (b is < 0) errors.Add("--bus must be 0 or more.");
        // The rules from here on compare options with each other, which the parser's check of
        // single options does not cover.
        if (b is not null && lv is null) errors.Add("--bus needs --level.");
        if (result.GetValue(screenshot) is not null && f is null) errors.Add("--screenshot needs --frames N.");
        if (result.GetValue(screenshot) is not null && result.GetValue(headless)) errors.Add("--screenshot needs a window; leave out --headless.");
        if (result.GetValue(autopilot) && lv is null) errors.Add("--autopilot needs --level.");
        if (result.GetValue(scene) is not null && lv is not null) errors.Add("--scene and --level cannot be combined.");
        if (result.GetValue(replay) is not null)
        {
            // A replay sets up its level, bus and seed as they were recorded.
            if (lv is not null || result.GetValue(scene) is not null) errors.Add("--replay cannot be combined with --level or --scene.");
            if (result.GetValue(seed) is not null) errors.Add("--replay plays with the seed it was recorded with; leave out --seed.");
        }
        // An empty value would quietly mean "not given" (or the current folder): say so instead.
        foreach (var (option, what) in new[] { (dataDir, "a folder"), (content, "a folder"), (screenshot, "a file"), (scene, "a scene"), (replay, "a file"), (exportSounds, "a folder") })
        {
            // Null means the option was not given and is skipped. A blank string is refused:
            // --content with only spaces reports "--content needs a folder; it was given an empty
            // one."
            if (result.GetValue(option) is { } value && string.IsNullOrWhiteSpace(value))
            {
                errors.Add($"{option.Name} needs {what}; it was given an empty one.");
            }
        }

        // The rules above only add to the list, so one run reports each broken one: --width 100
        // --bus 2 prints a line for the width and a line for the missing level.
        if (errors.Count > 0)
        {
            return Refuse(errors, error, out exitCode);
        }

        // Kept nullable because two properties depend on it: without a seed, Seed takes the tick
        // count and SeedGiven is false, while --seed 0 gives 0 and true.
        var givenSeed = result.GetValue(seed);
        exitCode = 0;
        // Defaults that depend on other options are settled here: --level 3 alone gives bus 0, but
        // without a level Bus stays null.
        return new GameOptions
        {
            Headless = result.GetValue(headless),
            Frames = f,
            DataDir = result.GetValue(dataDir),
            Seed = givenSeed ?? Environment.TickCount,
            SeedGiven = givenSeed is not null,
            Fullscreen = result.GetValue(fullscreen),
            Width = w ?? 1280,
            Height = h ?? 720,
            Vsync = !result.GetValue(noVsync),
            Screenshot = result.GetValue(screenshot),
            Scene = result.GetValue(scene),
            Level = lv,
            Bus = b ?? (lv is null ? null : 0),
            Autopilot = result.GetValue(autopilot),
            ContentDir = result.GetValue(content),
            Ads = result.GetValue(ads) ?? "test",
            Region = result.GetValue(region),
            Replay = result.GetValue(replay),
            Quality = Kerbside.Platform.Rendering.GraphicsQualitySetting.Parse(result.GetValue(quality)),
            ExportSounds = result.GetValue(exportSounds),
            Traffic = result.GetValue(traffic) != "off",
            Version = Version,
        };
    }

    /// <summary>
    /// Builds an integer option with its own parser, so that a bad number is reported in the game's
    /// wording and under the option's name.
    /// </summary>
    private static Option<int?> IntOption(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            // With no token the empty string fails the parse below and so takes the same error
            // path.
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The invariant culture makes the result the same on every machine. A leading sign is
            // allowed, so -5 parses here and is left to the range checks; 1.5 and 1,000 are
            // refused.
            if (int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }
            // The message ends up among the parse errors, so Parse refuses the command line and
            // the null returned here is not taken for "not given".
            r.AddError($"{name} expects a whole number, not '{token}'.");
            return null;
        },
    };

    /// <summary>
    /// Prints one prefixed line per problem and then a hint, all to the error writer. The result is
    /// null in each case, which lets Parse set the exit code and return in one statement.
    /// </summary>
    private static GameOptions? Refuse(List<string> errors, TextWriter error, out int exitCode)
    {
        foreach (var e in errors)
        {
            error.WriteLine("kerbside: " + e);
        }
        error.WriteLine("Try 'Kerbside --help' for the options.");
        exitCode = UsageError;
        return null;
    }
}
