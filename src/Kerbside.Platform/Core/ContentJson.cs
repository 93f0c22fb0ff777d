using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Kerbside.Platform.Core;

/// <summary>Makes the content exception of a loader: file, entry, field, problem in words, and the cause.</summary>
public delegate ContentException ContentFault(string file, string? entry, string? field, string problem, Exception? inner);

/// <summary>
/// Reading content files the one way every loader does: a regular file of at most <see cref="MaxFileBytes"/>, UTF-8
/// JSON, and every fault named as "file: entry: field: problem" with the file relative to the content folder and the
/// problem in words (what the value must be, never a .NET type).
/// </summary>
public static partial class ContentJson
{
    /// <summary>No content file comes near this; anything larger is not content.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of <paramref name="file"/> (relative, with forward slashes) under <paramref name="contentDir"/>.</summary>
    public static string ReadText(string contentDir, string file, ContentFault fault)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(Path.Combine(contentDir, file), MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw fault(file, null, null, e.Reason + ".", e);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw fault(file, null, null, "is missing.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw fault(file, null, null, $"cannot be read ({e.Message}).", e);
        }
        try
        {
            var span = bytes.AsSpan();
            // Editors on some systems save a byte-order mark; it is not damage.
            return StrictUtf8.GetString(span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? span[3..] : span);
        }
        catch (DecoderFallbackException e)
        {
            throw fault(file, null, null, "is not UTF-8 text.", e);
        }
    }

    /// <summary>
    /// The document in <paramref name="text"/>. <paramref name="entryName"/> names a list item for messages, e.g.
    /// ("levels", 3) as "level 3"; by default it reads "levels[3]".
    /// </summary>
    public static T Parse<T>(string text, string file, JsonTypeInfo<T> type, ContentFault fault, Func<string, int, string>? entryName = null)
    {
        try
        {
            return JsonSerializer.Deserialize(text, type) ?? throw fault(file, null, null, "holds null, not the content.", null);
        }
        catch (JsonException e)
        {
            var (entry, field, problem) = Explain(e, entryName);
            throw fault(file, entry, field, problem, e);
        }
    }

    /// <summary>Where a JSON fault is and what is wrong, in words.</summary>
    public static (string? Entry, string? Field, string Problem) Explain(JsonException e, Func<string, int, string>? entryName = null)
    {
        var (entry, field) = SplitPath(e.Path, entryName);
        var line = e.LineNumber is { } n ? $" (line {n + 1})" : "";
        var message = e.Message;
        var converted = ConvertedTo().Match(message);
        string problem;
        if (converted.Success)
        {
            problem = $"must be {Expected(converted.Groups[1].Value)}";
            if (entry is null && field is null)
            {
                problem = "must hold one JSON object { ... }";
            }
        }
        else if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            problem = "is not a field this file has";
        }
        else if (message.StartsWith("Duplicate property", StringComparison.Ordinal))
        {
            problem = "is given more than once";
        }
        else
        {
            // The reader's own words about broken syntax, without its position suffix (given as the line).
            var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            var detail = (cut >= 0 ? message[..cut] : message).TrimEnd('.', ' ');
            problem = "is not valid JSON: " + detail;
        }
        return (entry, field, problem + line + ".");
    }

    // "$.levels[3].start.x": entry "level 3" (by entryName), field "start.x"; "$.pages.terms": entry "pages", field "terms".
    private static (string? Entry, string? Field) SplitPath(string? path, Func<string, int, string>? entryName)
    {
        if (string.IsNullOrEmpty(path) || path == "$")
        {
            return (null, null);
        }
        var rest = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        var open = rest.IndexOf('[');
        var close = rest.IndexOf(']');
        var dot = rest.IndexOf('.');
        if (open > 0 && close > open && (dot < 0 || open < dot))
        {
            var list = rest[..open];
            var entry = int.TryParse(rest.AsSpan(open + 1, close - open - 1), out var index) && entryName is not null
                ? entryName(list, index)
                : rest[..(close + 1)];
            var field = close + 2 < rest.Length ? rest[(close + 2)..] : null;
            return (entry, field);
        }
        return dot > 0 ? (rest[..dot], rest[(dot + 1)..]) : (null, rest);
    }

    private static string Expected(string dotnetType)
    {
        if (dotnetType.Contains("List`1", StringComparison.Ordinal) || dotnetType.EndsWith("[]", StringComparison.Ordinal))
        {
            return "a list [ ... ]";
        }
        if (dotnetType.Contains("Int32", StringComparison.Ordinal) || dotnetType.Contains("Int64", StringComparison.Ordinal)
            || dotnetType.Contains("Int16", StringComparison.Ordinal) || dotnetType.Contains("Byte", StringComparison.Ordinal))
        {
            return "a whole number";
        }
        if (dotnetType.Contains("Single", StringComparison.Ordinal) || dotnetType.Contains("Double", StringComparison.Ordinal)
            || dotnetType.Contains("Decimal", StringComparison.Ordinal))
        {
            return "a number";
        }
        if (dotnetType.Contains("Boolean", StringComparison.Ordinal))
        {
            return "true or false";
        }
        if (dotnetType.Contains("String", StringComparison.Ordinal))
        {
            return "text in quotes";
        }
        return "an object { ... }";
    }

    [GeneratedRegex(@"could not be converted to ([^ ]+?)\. ")]
    private static partial Regex ConvertedTo();
}
