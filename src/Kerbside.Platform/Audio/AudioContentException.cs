using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>Audio content the game refuses to start with.</summary>
public sealed class AudioContentException(string file, string? entry, string? field, string problem, Exception? inner = null)
    : ContentException(file, entry, field, problem, inner);
