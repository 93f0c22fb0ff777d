namespace Kerbside.Platform.Audio;

/// <summary>Audio content the game refuses to start with; names the file, the entry and the field at fault.</summary>
public sealed class AudioContentException : Exception
{
    public AudioContentException(string file, string? entry, string? field, string problem, Exception? inner = null)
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
        var where = (entry, field) switch
        {
            (null, null) => "",
            (_, null) => $" {entry}:",
            (null, _) => $" field \"{field}\":",
            _ => $" {entry}, field \"{field}\":",
        };
        return $"{file}:{where} {problem}";
    }
}
