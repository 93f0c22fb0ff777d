namespace Kerbside.Platform.Core;

internal enum SettingKind : byte { Int, Float }

/// <summary>One stored value: a key holds either an integer or a float, never both.</summary>
internal readonly struct SettingValue
{
    private SettingValue(SettingKind kind, int intValue, float floatValue)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
    }

    public SettingKind Kind { get; }

    public int Int { get; }

    public float Float { get; }

    public static SettingValue FromInt(int value) => new(SettingKind.Int, value, 0f);

    public static SettingValue FromFloat(float value) => new(SettingKind.Float, 0, value);

    // Bitwise for floats so NaN equals itself and -0 differs from 0: "unchanged" means the file would not change.
    public bool SameAs(SettingValue other) =>
        Kind == other.Kind && (Kind == SettingKind.Int
            ? Int == other.Int
            : BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float));
}
