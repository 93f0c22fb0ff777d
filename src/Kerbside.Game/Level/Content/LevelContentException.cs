namespace Kerbside.Game.Level.Content;

/// <summary>Level content the game refuses to start with; names the file, the entry (level or city item) and the field at fault.</summary>
public sealed class LevelContentException : Exception
{
    public LevelContentException(string file, string? entry, string? field, string problem, Exception? inner = null)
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
