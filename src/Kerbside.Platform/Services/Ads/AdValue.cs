namespace Kerbside.Platform.Services.Ads;

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>What an impression earned: <see cref="Value"/> in millionths of the currency unit.</summary>
public sealed class AdValue
{
    public AdValue(long value, string currencyCode, AdValuePrecision precision)
    {
        Value = value;
        CurrencyCode = currencyCode;
        Precision = precision;
    }

    public long Value { get; }

    public string CurrencyCode { get; }

    public AdValuePrecision Precision { get; }

    public override string ToString() => $"{Value} {CurrencyCode} ({Precision})";
}

/// <summary>What a rewarded ad grants once it has been watched to the end.</summary>
public sealed class Reward
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }

    public override string ToString() => $"{Amount} {Type}";
}
