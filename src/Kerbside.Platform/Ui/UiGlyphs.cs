namespace Kerbside.Platform.Ui;

/// <summary>
/// The characters the interface font is rasterised with: printable ASCII, Latin-1 (accented names, £, ·) and
/// the signs the screens use (euro, dashes, quotes, bullet, ellipsis, arrows, stars, check and cross). A character
/// outside this set draws as the font's fallback, so every text the game shows must keep inside it.
/// </summary>
public static class UiGlyphs
{
    private static readonly int[] Signs = [0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715];

    private static readonly int[] All = Build();

    public static ReadOnlySpan<int> Codepoints => All;

    /// <summary>Whether <paramref name="c"/> draws from the atlas; line breaks and tabs count, as text layout handles them.</summary>
    public static bool Covers(int c) => c is '\n' or '\r' or '\t' || Array.BinarySearch(All, c) >= 0;

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(Signs);
        list.Sort();
        return [.. list];
    }
}
