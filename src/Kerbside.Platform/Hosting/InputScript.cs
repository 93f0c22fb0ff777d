using System.Globalization;
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// A testing aid: input played into the window at given frames, read from KERBSIDE_INJECT, e.g.
/// "click 640,360@10; key Enter@30". Steps, separated by ';':
/// <list type="bullet">
/// <item>"click X,Y@F": the pointer goes to X,Y and the button is held from frame F to F+1, released at F+2;
/// once a click has happened the pointer stays where the script put it;</item>
/// <item>"key NAME@F", "pad BUTTON@F": a key or gamepad button held the same way (a scripted pad counts as connected);</item>
/// <item>"shot FILE@F": a PNG of the window after frame F is drawn; "quit@F": the run ends after frame F;</item>
/// <item>"clock SECONDS": every frame advances the game's clocks by this much, so a script replays the same
/// whatever the machine's speed.</item>
/// </list>
/// F is a frame number (0 is the first frame run), or an anchor that follows the previous anchored step:
/// "+N" is N frames after it, "sceneI+N" N frames after the scene with build index I is active at or after
/// it. Anchored steps run in the order written, so a script follows a flow through its loading screens.
/// </summary>
public sealed class InputScript
{
    public const string EnvironmentVariable = "KERBSIDE_INJECT";

    private const int HoldFrames = 2;

    private readonly List<Step> _steps;
    private readonly int[] _frames;
    private int _nextAnchored;
    private int _chainFrame;
    private Vector2? _pointer;
    private bool _pad;

    private InputScript(List<Step> steps, double? frameSeconds)
    {
        _steps = steps;
        FrameSeconds = frameSeconds;
        _frames = new int[steps.Count];
        for (var i = 0; i < steps.Count; i++)
        {
            _frames[i] = steps[i].Anchored ? -1 : steps[i].Frame;
        }
        _nextAnchored = NextAnchored(0);
    }

    /// <summary>Steps that act (clock settings not counted).</summary>
    public int Count => _steps.Count;

    /// <summary>The fixed frame time the script asks for, or none for the real clock.</summary>
    public double? FrameSeconds { get; }

    /// <summary>The last frame a step of the script touches, or -1 while an anchored step waits for its scene.</summary>
    public int LastFrame
    {
        get
        {
            if (_steps.Count == 0)
            {
                return -1;
            }
            var last = 0;
            for (var i = 0; i < _frames.Length; i++)
            {
                if (_frames[i] < 0)
                {
                    return -1;
                }
                last = Math.Max(last, _frames[i] + (_steps[i].Holds ? HoldFrames : 0));
            }
            return last;
        }
    }

    /// <summary>Parses the script; a malformed entry throws <see cref="FormatException"/> naming it.</summary>
    public static InputScript Parse(string? text)
    {
        var steps = new List<Step>();
        double? frameSeconds = null;
        foreach (var raw in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.StartsWith("clock ", StringComparison.Ordinal))
            {
                if (!double.TryParse(raw.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0 && seconds <= 1))
                {
                    throw new FormatException($"Input step '{raw}': a clock needs seconds per frame, above 0 and at most 1.");
                }
                frameSeconds = seconds;
                continue;
            }
            var at = raw.LastIndexOf('@');
            if (at < 0)
            {
                throw Malformed(raw);
            }
            var (frame, anchor, offset) = When(raw, raw.AsSpan(at + 1));
            var head = raw[..at].Trim();
            var space = head.IndexOf(' ');
            var verb = space < 0 ? head : head[..space];
            var argument = space < 0 ? "" : head[(space + 1)..].Trim();
            var step = new Step(StepKind.Key, frame, anchor, offset, null, Key.None, PadButton.None, null);
            switch (verb)
            {
                case "click":
                    var comma = argument.IndexOf(',');
                    if (comma < 0
                        || !float.TryParse(argument.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(argument.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                    {
                        throw new FormatException($"Input step '{raw}': a click needs a position X,Y.");
                    }
                    steps.Add(step with { Kind = StepKind.Click, Click = new Vector2(x, y) });
                    break;
                case "key":
                    // By name only: Enum.TryParse also takes any number ("400", "-1"), which is no key.
                    if (argument.Length == 0 || !char.IsLetter(argument[0]) || !Enum.TryParse<Key>(argument, ignoreCase: true, out var key)
                        || key == Key.None || !Enum.IsDefined(key))
                    {
                        throw new FormatException($"Input step '{raw}': no key '{argument}'.");
                    }
                    steps.Add(step with { Kind = StepKind.Key, Key = key });
                    break;
                case "pad":
                    if (argument.Length == 0 || !char.IsLetter(argument[0]) || !Enum.TryParse<PadButton>(argument, ignoreCase: true, out var button)
                        || button == PadButton.None || !Enum.IsDefined(button))
                    {
                        throw new FormatException($"Input step '{raw}': no gamepad button '{argument}'.");
                    }
                    steps.Add(step with { Kind = StepKind.Pad, Pad = button });
                    break;
                case "shot":
                    if (argument.Length == 0)
                    {
                        throw new FormatException($"Input step '{raw}': a shot needs a file name.");
                    }
                    steps.Add(step with { Kind = StepKind.Shot, File = argument });
                    break;
                case "quit":
                    steps.Add(step with { Kind = StepKind.Quit });
                    break;
                default:
                    throw space < 0 ? Malformed(raw) : new FormatException($"Input step '{raw}': unknown action '{verb}'.");
            }
        }
        return new InputScript(steps, frameSeconds);
    }

    private static FormatException Malformed(string raw) =>
        new($"Input step '{raw}': expected 'click X,Y@FRAME', 'key NAME@FRAME', 'pad BUTTON@FRAME', 'shot FILE@FRAME', 'quit@FRAME' or 'clock SECONDS'.");

    /// <summary>"30", "+5" or "scene3+20": an absolute frame, or an anchor (-1: the previous step, else a build index) and an offset.</summary>
    private static (int Frame, int? Anchor, int Offset) When(string raw, ReadOnlySpan<char> text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            return (frame, null, 0);
        }
        var anchor = -1;
        if (text.StartsWith("scene"))
        {
            var rest = text[5..];
            var plus = rest.IndexOf('+');
            var digits = plus < 0 ? rest : rest[..plus];
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out anchor))
            {
                throw Malformed(raw);
            }
            text = plus < 0 ? "+0" : rest[plus..];
        }
        if (text.Length < 2 || text[0] != '+' || !int.TryParse(text[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var offset))
        {
            throw Malformed(raw);
        }
        return (-1, anchor, offset);
    }

    /// <summary>
    /// Overrides the devices' state for frame <paramref name="frame"/> (0 is the first frame run); call after
    /// polling, with the build index of the scene active as the frame starts.
    /// </summary>
    public void Apply(InputState input, int frame, int activeScene = -1)
    {
        Resolve(frame, activeScene);
        var clickDown = false;
        for (var i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            var at = _frames[i];
            if (at < 0)
            {
                continue;
            }
            var held = frame >= at && frame < at + HoldFrames;
            switch (s.Kind)
            {
                case StepKind.Click:
                    if (frame >= at)
                    {
                        _pointer = s.Click;
                    }
                    clickDown |= held;
                    break;
                case StepKind.Key:
                    if (held || frame == at + HoldFrames)
                    {
                        input.SetKey(s.Key, held);
                    }
                    break;
                case StepKind.Pad:
                    if (frame >= at)
                    {
                        _pad = true;
                    }
                    if (held || frame == at + HoldFrames)
                    {
                        input.SetPadButton(s.Pad, held);
                    }
                    break;
            }
        }
        if (_pad)
        {
            input.PadConnected = true;
        }
        if (_pointer is { } p)
        {
            input.MousePosition = p;
            input.SetMouseButton(MouseButton.Left, clickDown);
        }
    }

    /// <summary>The files to write once frame <paramref name="frame"/> is drawn.</summary>
    public IEnumerable<string> ShotsAt(int frame)
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            if (_steps[i].Kind == StepKind.Shot && _frames[i] == frame)
            {
                yield return _steps[i].File!;
            }
        }
    }

    public bool QuitsAt(int frame)
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            if (_steps[i].Kind == StepKind.Quit && _frames[i] >= 0 && frame >= _frames[i])
            {
                return true;
            }
        }
        return false;
    }

    private void Resolve(int frame, int activeScene)
    {
        while (_nextAnchored < _steps.Count)
        {
            var s = _steps[_nextAnchored];
            if (s.Anchor is -1)
            {
                _frames[_nextAnchored] = _chainFrame + s.Offset;
            }
            else if (activeScene == s.Anchor && frame >= _chainFrame)
            {
                _frames[_nextAnchored] = frame + s.Offset;
            }
            else
            {
                return;
            }
            _chainFrame = _frames[_nextAnchored];
            _nextAnchored = NextAnchored(_nextAnchored + 1);
        }
    }

    private int NextAnchored(int from)
    {
        var i = from;
        while (i < _steps.Count && !_steps[i].Anchored)
        {
            i++;
        }
        return i;
    }

    private enum StepKind { Click, Key, Pad, Shot, Quit }

    private readonly record struct Step(StepKind Kind, int Frame, int? Anchor, int Offset, Vector2? Click, Key Key, PadButton Pad, string? File)
    {
        public bool Anchored => Anchor is not null;

        public bool Holds => Kind is StepKind.Click or StepKind.Key or StepKind.Pad;
    }
}
