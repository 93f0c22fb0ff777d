using System.Globalization;
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// A testing aid: pointer clicks and key presses played into the window's input at given frames, read from
/// KERBSIDE_INJECT, e.g. "click 640,360@10; key Enter@30". A click holds the button from frame F to F+1 and
/// releases it at F+2; once a click has happened the pointer stays where the script put it.
/// </summary>
public sealed class InputScript
{
    public const string EnvironmentVariable = "KERBSIDE_INJECT";

    private const int HoldFrames = 2;

    private readonly List<Step> _steps;
    private Vector2? _pointer;

    private InputScript(List<Step> steps) => _steps = steps;

    public int Count => _steps.Count;

    public int LastFrame => _steps.Count == 0 ? -1 : _steps.Max(s => s.Frame) + HoldFrames;

    /// <summary>Parses the script; a malformed entry throws <see cref="FormatException"/> naming it.</summary>
    public static InputScript Parse(string? text)
    {
        var steps = new List<Step>();
        foreach (var raw in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = raw.LastIndexOf('@');
            var space = raw.IndexOf(' ');
            if (at < 0 || space < 0 || space > at
                || !int.TryParse(raw.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                throw new FormatException($"Input step '{raw}': expected 'click X,Y@FRAME' or 'key NAME@FRAME'.");
            }
            var verb = raw[..space];
            var argument = raw[(space + 1)..at].Trim();
            if (verb == "click")
            {
                var comma = argument.IndexOf(',');
                if (comma < 0
                    || !float.TryParse(argument.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(argument.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                {
                    throw new FormatException($"Input step '{raw}': a click needs a position X,Y.");
                }
                steps.Add(new Step(frame, new Vector2(x, y), Key.None));
            }
            else if (verb == "key")
            {
                // By name only: Enum.TryParse also takes any number ("400", "-1"), which is no key.
                if (argument.Length == 0 || !char.IsLetter(argument[0]) || !Enum.TryParse<Key>(argument, ignoreCase: true, out var key)
                    || key == Key.None || !Enum.IsDefined(key))
                {
                    throw new FormatException($"Input step '{raw}': no key '{argument}'.");
                }
                steps.Add(new Step(frame, null, key));
            }
            else
            {
                throw new FormatException($"Input step '{raw}': unknown action '{verb}'.");
            }
        }
        return new InputScript(steps);
    }

    /// <summary>Overrides the devices' state for frame <paramref name="frame"/> (0 is the first frame run); call after polling.</summary>
    public void Apply(InputState input, int frame)
    {
        var clickDown = false;
        for (var i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            var held = frame >= s.Frame && frame < s.Frame + HoldFrames;
            if (s.Click is { } at)
            {
                if (frame >= s.Frame)
                {
                    _pointer = at;
                }
                clickDown |= held;
            }
            else if (held || frame == s.Frame + HoldFrames)
            {
                input.SetKey(s.Key, held);
            }
        }
        if (_pointer is { } p)
        {
            input.MousePosition = p;
            input.SetMouseButton(MouseButton.Left, clickDown);
        }
    }

    private readonly record struct Step(int Frame, Vector2? Click, Key Key);
}
