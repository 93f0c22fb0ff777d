using Kerbside.Game.City;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Level.Content;

/// <summary>Level content (the city or a level) the game refuses to start with.</summary>
public sealed class LevelContentException(string file, string? entry, string? field, string problem, Exception? inner = null)
    : ContentException(file, entry, field, problem, inner);
