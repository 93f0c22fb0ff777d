namespace Kerbside.Platform.Services.Ads;

/// <summary>A generated placeholder advertisement; <see cref="Label"/> marks it as a sample wherever it is drawn.</summary>
public sealed record AdCreative(AdFormat Format, string Title, string Body, int PaletteIndex)
{
    public const string SampleLabel = "Sample advertisement";

    public string Label => SampleLabel;

    public override string ToString() => $"{Label}: {Title}";
}
