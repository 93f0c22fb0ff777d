namespace Kerbside.Platform.Services.Ads;

/// <summary>What a load asks for. The simulated network needs nothing from it; keywords are kept for callers that set them.</summary>
public sealed class AdRequest
{
    public AdRequest()
    {
        Keywords = [];
    }

    private AdRequest(HashSet<string> keywords)
    {
        Keywords = keywords;
    }

    public IReadOnlyCollection<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly HashSet<string> _keywords = [];

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new([.. _keywords]);
    }
}
