using System.Buffers.Binary;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Replay;

/// <summary>
/// What happened in one played level, in the order it happened: each frame's real delta, the bus's input at each
/// fixed step, and each HUD action with the phase of the frame it came in. Written into one buffer allocated once
/// (ten minutes at 50 steps and up to 144 frames a second fit without growing); read back the same way.
/// </summary>
/// <remarks>
/// Records, one tag byte each: a frame is <see cref="FrameSame"/> (the previous delta again), <see cref="FrameFloat"/>
/// (a delta that is exactly a 32-bit float, as a window's clock gives) or <see cref="FrameDouble"/>; a step is
/// <see cref="StepTag"/> with bits for the throttle, brake and steer that follow as floats (changed since the last
/// step) and a bit for the handbrake; an action is <see cref="ActionTag"/>, the action and the phase.
/// </remarks>
public sealed class ReplayTape
{
    public const int InitialCapacity = 1 << 20;

    internal const byte FrameSame = 0x01;
    internal const byte FrameFloat = 0x02;
    internal const byte FrameDouble = 0x03;
    internal const byte StepTag = 0x10;
    internal const byte StepThrottle = 0x01;
    internal const byte StepBrake = 0x02;
    internal const byte StepSteer = 0x04;
    internal const byte StepHandbrake = 0x08;
    internal const byte ActionTag = 0x20;

    private byte[] _buffer;
    private int _length;
    private int _read;
    private long _lastDeltaBits;
    private VehicleInput _lastInput;

    public ReplayTape(int capacity = InitialCapacity) => _buffer = new byte[Math.Max(64, capacity)];

    /// <summary>A tape to read: the records of a replay file (already checked by <see cref="ReplayFile"/>).</summary>
    public ReplayTape(byte[] records)
    {
        _buffer = records;
        _length = records.Length;
        Rewind();
    }

    public int Frames { get; private set; }

    public int Steps { get; private set; }

    public int Length => _length;

    public int Capacity => _buffer.Length;

    public ReadOnlySpan<byte> Records => _buffer.AsSpan(0, _length);

    /// <summary>Whether every record has been read.</summary>
    public bool AtEnd => _read >= _length;

    /// <summary>Empties the tape for a new recording (the buffer is kept).</summary>
    public void Clear()
    {
        _length = 0;
        Rewind();
    }

    /// <summary>Reads from the start again.</summary>
    public void Rewind()
    {
        _read = 0;
        Frames = 0;
        Steps = 0;
        _lastDeltaBits = BitConverter.DoubleToInt64Bits(double.NaN);
        _lastInput = default;
    }

    public void WriteFrame(double delta)
    {
        var bits = BitConverter.DoubleToInt64Bits(delta);
        Frames++;
        if (bits == _lastDeltaBits)
        {
            Put(FrameSame);
            return;
        }
        _lastDeltaBits = bits;
        var single = (float)delta;
        if (BitConverter.DoubleToInt64Bits(single) == bits)
        {
            var span = Reserve(5);
            span[0] = FrameFloat;
            BinaryPrimitives.WriteSingleLittleEndian(span[1..], single);
            return;
        }
        var wide = Reserve(9);
        wide[0] = FrameDouble;
        BinaryPrimitives.WriteDoubleLittleEndian(wide[1..], delta);
    }

    public void WriteStep(VehicleInput input)
    {
        Steps++;
        var tag = StepTag;
        var size = 1;
        if (!Same(input.Throttle, _lastInput.Throttle))
        {
            tag |= StepThrottle;
            size += 4;
        }
        if (!Same(input.Brake, _lastInput.Brake))
        {
            tag |= StepBrake;
            size += 4;
        }
        if (!Same(input.Steer, _lastInput.Steer))
        {
            tag |= StepSteer;
            size += 4;
        }
        if (input.Handbrake)
        {
            tag |= StepHandbrake;
        }
        var span = Reserve(size);
        span[0] = tag;
        var at = 1;
        if ((tag & StepThrottle) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], input.Throttle);
            at += 4;
        }
        if ((tag & StepBrake) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], input.Brake);
            at += 4;
        }
        if ((tag & StepSteer) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], input.Steer);
        }
        _lastInput = input;
    }

    public void WriteAction(HudAction action, FramePhase phase)
    {
        var span = Reserve(3);
        span[0] = ActionTag;
        span[1] = (byte)action;
        span[2] = (byte)phase;
    }

    /// <summary>The kind of the next record, or 0 at the end.</summary>
    public byte PeekTag() => _read < _length ? Tag(_buffer[_read]) : (byte)0;

    /// <summary>The next record's action and phase, when it is an action.</summary>
    public bool PeekAction(out HudAction action, out FramePhase phase)
    {
        if (PeekTag() != ActionTag)
        {
            action = default;
            phase = default;
            return false;
        }
        action = (HudAction)_buffer[_read + 1];
        phase = (FramePhase)_buffer[_read + 2];
        return true;
    }

    public void SkipAction() => _read += 3;

    /// <summary>Reads a frame record; false when the next record is not one.</summary>
    public bool ReadFrame(out double delta)
    {
        delta = 0;
        if (_read >= _length)
        {
            return false;
        }
        switch (_buffer[_read])
        {
            case FrameSame:
                _read++;
                break;
            case FrameFloat:
                _lastDeltaBits = BitConverter.DoubleToInt64Bits(BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_read + 1)));
                _read += 5;
                break;
            case FrameDouble:
                _lastDeltaBits = BitConverter.DoubleToInt64Bits(BinaryPrimitives.ReadDoubleLittleEndian(_buffer.AsSpan(_read + 1)));
                _read += 9;
                break;
            default:
                return false;
        }
        delta = BitConverter.Int64BitsToDouble(_lastDeltaBits);
        Frames++;
        return true;
    }

    /// <summary>Reads a step record; false when the next record is not one.</summary>
    public bool ReadStep(out VehicleInput input)
    {
        input = _lastInput;
        if (PeekTag() != StepTag)
        {
            return false;
        }
        var tag = _buffer[_read++];
        var throttle = _lastInput.Throttle;
        var brake = _lastInput.Brake;
        var steer = _lastInput.Steer;
        if ((tag & StepThrottle) != 0)
        {
            throttle = ReadSingle();
        }
        if ((tag & StepBrake) != 0)
        {
            brake = ReadSingle();
        }
        if ((tag & StepSteer) != 0)
        {
            steer = ReadSingle();
        }
        input = new VehicleInput(throttle, brake, steer, (tag & StepHandbrake) != 0);
        _lastInput = input;
        Steps++;
        return true;
    }

    /// <summary>
    /// Walks every record of <paramref name="records"/> once: null when they are all well formed (known tags, whole
    /// records, finite values in range), else what is wrong, in words. Counts the frames and steps.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> records, out int frames, out int steps)
    {
        frames = 0;
        steps = 0;
        var at = 0;
        while (at < records.Length)
        {
            var tag = records[at];
            switch (Tag(tag))
            {
                case FrameSame:
                    if (frames == 0)
                    {
                        return "its first frame repeats a delta it never gave";
                    }
                    at++;
                    frames++;
                    continue;
                case FrameFloat:
                    if (at + 5 > records.Length || !Delta(BinaryPrimitives.ReadSingleLittleEndian(records[(at + 1)..])))
                    {
                        return $"frame {frames + 1} has no usable time";
                    }
                    at += 5;
                    frames++;
                    continue;
                case FrameDouble:
                    if (at + 9 > records.Length || !Delta(BinaryPrimitives.ReadDoubleLittleEndian(records[(at + 1)..])))
                    {
                        return $"frame {frames + 1} has no usable time";
                    }
                    at += 9;
                    frames++;
                    continue;
                case StepTag:
                    if (frames == 0)
                    {
                        return "a step comes before the first frame";
                    }
                    var size = 1 + 4 * (((tag & StepThrottle) != 0 ? 1 : 0) + ((tag & StepBrake) != 0 ? 1 : 0) + ((tag & StepSteer) != 0 ? 1 : 0));
                    if (at + size > records.Length)
                    {
                        return $"step {steps + 1} is cut short";
                    }
                    var field = at + 1;
                    if ((tag & StepThrottle) != 0 && !Unit(BinaryPrimitives.ReadSingleLittleEndian(records[field..]), 0f, out field, field))
                    {
                        return $"step {steps + 1} has a throttle outside 0 to 1";
                    }
                    if ((tag & StepBrake) != 0 && !Unit(BinaryPrimitives.ReadSingleLittleEndian(records[field..]), 0f, out field, field))
                    {
                        return $"step {steps + 1} has a brake outside 0 to 1";
                    }
                    if ((tag & StepSteer) != 0 && !Unit(BinaryPrimitives.ReadSingleLittleEndian(records[field..]), -1f, out field, field))
                    {
                        return $"step {steps + 1} has a steer outside -1 to 1";
                    }
                    at += size;
                    steps++;
                    continue;
                case ActionTag:
                    if (at + 3 > records.Length || !Enum.IsDefined((HudAction)records[at + 1]) || !Enum.IsDefined((FramePhase)records[at + 2]))
                    {
                        return $"an action in frame {frames} is not one the game knows";
                    }
                    at += 3;
                    continue;
            }
            return $"a record in frame {frames} is not one the game knows";
        }
        return null;
    }

    private static bool Delta(double d) => double.IsFinite(d) && d >= 0 && d <= ReplayFile.MaxFrameSeconds;

    private static bool Delta(float d) => Delta((double)d);

    private static bool Unit(float v, float min, out int next, int at)
    {
        next = at + 4;
        return float.IsFinite(v) && v >= min && v <= 1f;
    }

    private static byte Tag(byte b) => (b & 0xF0) == StepTag ? StepTag : b;

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private float ReadSingle()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_read));
        _read += 4;
        return v;
    }

    private void Put(byte b) => Reserve(1)[0] = b;

    private Span<byte> Reserve(int size)
    {
        if (_length + size > _buffer.Length)
        {
            // Only past the planned length (ten minutes at a high refresh rate): double, once in a long while.
            Array.Resize(ref _buffer, _buffer.Length * 2);
        }
        var span = _buffer.AsSpan(_length, size);
        _length += size;
        return span;
    }
}
