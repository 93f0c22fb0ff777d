using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Tweening;

internal sealed class FloatTweener : Tweener
{
    public float From;
    public float To;
    public Action<float>? Setter;

    protected override void Apply(float eased) => Setter!(From + (To - From) * eased);

    protected override void Clear() => Setter = null;
}

/// <summary>Reveals a text left to right, either over the old text or behind random characters.</summary>
internal sealed class TextTweener : Tweener
{
    public string From = "";
    public string To = "";
    public Action<string>? Setter;
    public bool Scramble;
    public string ScrambleChars = "";
    private char[] _buffer = [];
    private int _shown = -1;

    public void Prepare()
    {
        var length = Math.Max(From.Length, To.Length);
        if (_buffer.Length < length)
        {
            _buffer = new char[length];
        }
        _shown = -1;
    }

    protected override void Apply(float eased)
    {
        // A character shows once its share of the time has fully passed.
        var revealed = Math.Clamp((int)MathF.Floor(eased * To.Length + 1e-4f), 0, To.Length);
        if (revealed == To.Length)
        {
            if (_shown != revealed)
            {
                _shown = revealed;
                Setter!(To);
            }
            return;
        }
        // A plain reveal only changes when another character shows; a scramble changes every frame.
        if (!Scramble && revealed == _shown)
        {
            return;
        }
        _shown = revealed;
        To.CopyTo(0, _buffer, 0, revealed);
        int length;
        if (Scramble)
        {
            length = To.Length;
            for (var i = revealed; i < length; i++)
            {
                _buffer[i] = char.IsWhiteSpace(To[i]) || ScrambleChars.Length == 0
                    ? To[i]
                    : ScrambleChars[GameRandom.Range(0, ScrambleChars.Length)];
            }
        }
        else
        {
            length = Math.Max(revealed, From.Length);
            for (var i = revealed; i < length; i++)
            {
                _buffer[i] = From[i];
            }
        }
        Setter!(new string(_buffer, 0, length));
    }

    protected override void Clear()
    {
        Setter = null;
        From = To = "";
    }
}

internal enum TransformProperty { Position, Rotation, Scale }

/// <summary>
/// Moves, turns or scales a transform. Unset axes keep their value at the start; rotations interpolate the
/// Euler angles themselves, so 0 to 360 is a whole turn.
/// </summary>
internal sealed class TransformTweener : Tweener
{
    public Transform? Target;
    public TransformProperty Property;
    public bool IsLocal;
    public Vector3 To;
    public bool SetX;
    public bool SetY;
    public bool SetZ;
    /// <summary>Units (or degrees) per second; when positive the duration is worked out at the start.</summary>
    public float Speed;
    private Vector3 _from;

    protected override void Begin()
    {
        _from = Read();
        To = new Vector3(SetX ? To.X : _from.X, SetY ? To.Y : _from.Y, SetZ ? To.Z : _from.Z);
        if (Speed > 0f)
        {
            var distance = Property == TransformProperty.Rotation
                ? MathF.Max(MathF.Abs(To.X - _from.X), MathF.Max(MathF.Abs(To.Y - _from.Y), MathF.Abs(To.Z - _from.Z)))
                : Vector3.Distance(_from, To);
            Duration = distance / Speed;
        }
    }

    protected override void Apply(float eased)
    {
        var value = _from + (To - _from) * eased;
        var t = Target!;
        switch (Property)
        {
            case TransformProperty.Position:
                if (IsLocal) t.LocalPosition = value; else t.Position = value;
                break;
            case TransformProperty.Rotation:
                if (IsLocal) t.LocalEulerAngles = value; else t.EulerAngles = value;
                break;
            default:
                t.LocalScale = value;
                break;
        }
    }

    protected override void Clear() => Target = null;

    private Vector3 Read()
    {
        var t = Target!;
        return Property switch
        {
            TransformProperty.Position => IsLocal ? t.LocalPosition : t.Position,
            TransformProperty.Rotation => IsLocal ? t.LocalEulerAngles : t.EulerAngles,
            _ => t.LocalScale,
        };
    }
}
