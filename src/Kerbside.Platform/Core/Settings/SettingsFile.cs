using System.Text.Json;

namespace Kerbside.Platform.Core;

/// <summary>
/// The on-disk form of the settings: one JSON object with a version and the integers and floats in
/// separate objects, so a value keeps its type across a restart. Non-finite floats are written as the
/// strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";
    public const int Version = 1;

    // Far above anything the game writes; a bigger file is someone else's data or garbage.
    public const int MaxBytes = 1 << 20;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 3, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Writes every value, keys in ordinal order so the file is stable between saves.</summary>
    public static void Write(Utf8JsonWriter writer, Dictionary<string, SettingValue> values, string[] sortedKeys, int keyCount)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version"u8, Version);
        writer.WriteStartObject("ints"u8);
        for (var i = 0; i < keyCount; i++)
        {
            var value = values[sortedKeys[i]];
            if (value.Kind == SettingKind.Int)
            {
                writer.WriteNumber(sortedKeys[i], value.Int);
            }
        }

        writer.WriteEndObject();
        writer.WriteStartObject("floats"u8);
        for (var i = 0; i < keyCount; i++)
        {
            var value = values[sortedKeys[i]];
            if (value.Kind != SettingKind.Float)
            {
                continue;
            }

            var f = value.Float;
            if (float.IsFinite(f))
            {
                writer.WriteNumber(sortedKeys[i], f);
            }
            else
            {
                writer.WriteString(sortedKeys[i], float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            }
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads a whole file into <paramref name="values"/>. On any fault returns false with a reason a
    /// player can act on, and leaves <paramref name="values"/> empty.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, SettingValue> values, out string reason)
    {
        values.Clear();
        if (bytes.Length > MaxBytes)
        {
            reason = $"it is {bytes.Length} bytes, more than the {MaxBytes} a settings file can be";
            return false;
        }

        // Editors on some systems save a byte-order mark; it is not damage.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!ReadRoot(ref reader, values, out reason))
            {
                values.Clear();
                return false;
            }

            return true;
        }
        catch (JsonException e)
        {
            values.Clear();
            reason = "it is not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Utf8JsonReader reports invalid UTF-8 inside strings this way.
            values.Clear();
            reason = "it is not valid text: " + e.Message;
            return false;
        }
    }

    private static bool ReadRoot(ref Utf8JsonReader reader, Dictionary<string, SettingValue> values, out string reason)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            reason = "it is not a JSON object";
            return false;
        }

        var sawVersion = false;
        var sawInts = false;
        var sawFloats = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("version"u8) && !sawVersion)
            {
                sawVersion = true;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var version) || version != Version)
                {
                    reason = $"its \"version\" is not {Version}";
                    return false;
                }
            }
            else if (reader.ValueTextEquals("ints"u8) && !sawInts)
            {
                sawInts = true;
                if (!ReadSection(ref reader, SettingKind.Int, values, out reason))
                {
                    return false;
                }
            }
            else if (reader.ValueTextEquals("floats"u8) && !sawFloats)
            {
                sawFloats = true;
                if (!ReadSection(ref reader, SettingKind.Float, values, out reason))
                {
                    return false;
                }
            }
            else
            {
                reason = $"it has an unexpected or repeated entry \"{reader.GetString()}\"";
                return false;
            }
        }

        if (!sawVersion)
        {
            reason = "it has no \"version\"";
            return false;
        }

        // Anything after the root object makes the reader throw, which the caller reports.
        reader.Read();
        reason = "";
        return true;
    }

    private static bool ReadSection(ref Utf8JsonReader reader, SettingKind kind, Dictionary<string, SettingValue> values, out string reason)
    {
        var section = kind == SettingKind.Int ? "ints" : "floats";
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reason = $"its \"{section}\" is not an object";
            return false;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (!TryReadValue(ref reader, kind, out var value))
            {
                reason = kind == SettingKind.Int
                    ? $"\"{key}\" in \"ints\" is not a whole number that fits in 32 bits"
                    : $"\"{key}\" in \"floats\" is not a number that fits in a float";
                return false;
            }

            if (!values.TryAdd(key, value))
            {
                reason = $"\"{key}\" appears more than once";
                return false;
            }
        }

        reason = "";
        return true;
    }

    private static bool TryReadValue(ref Utf8JsonReader reader, SettingKind kind, out SettingValue value)
    {
        value = default;
        if (kind == SettingKind.Int)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var i))
            {
                return false;
            }

            value = SettingValue.FromInt(i);
            return true;
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8))
            {
                value = SettingValue.FromFloat(float.NaN);
            }
            else if (reader.ValueTextEquals("Infinity"u8))
            {
                value = SettingValue.FromFloat(float.PositiveInfinity);
            }
            else if (reader.ValueTextEquals("-Infinity"u8))
            {
                value = SettingValue.FromFloat(float.NegativeInfinity);
            }
            else
            {
                return false;
            }

            return true;
        }

        // Via double so that a number too large for a float is refused instead of read as infinity.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var d))
        {
            return false;
        }

        var f = (float)d;
        if (!float.IsFinite(f))
        {
            return false;
        }

        value = SettingValue.FromFloat(f);
        return true;
    }
}
