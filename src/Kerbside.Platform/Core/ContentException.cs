namespace Kerbside.Platform.Core;

/// <summary>
/// A content file the game refuses to start with. The message names the file, the entry (a level, a bus,
/// a sound) and the field at fault, as "file: entry: field: problem".
/// </summary>
public class ContentException : Exception
{
    public ContentException(string file, string? entry, string? field, string problem, Exception? inner = null)
        : base(Describe(file, entry, field, problem), inner)
    {
        File = file;
        Entry = entry;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string? Entry { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Describe(string file, string? entry, string? field, string problem)
    {
        var text = file;
        if (entry is not null)
        {
            text += ": " + entry;
        }
        if (field is not null)
        {
            text += ": " + field;
        }
        return text + ": " + problem;
    }
}
