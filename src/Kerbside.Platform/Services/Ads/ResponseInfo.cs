/*
 * Carries the identity of one load's answer, built by AdService.Load for fills and failures alike,
 * so both ads and load errors can report it.
 */
namespace Kerbside.Platform.Services.Ads;

/// <summary>Which request produced an ad (or a failure) and which adapter served it.</summary>
public sealed class ResponseInfo
{
    private readonly string _responseId;
    private readonly string _adUnitId;

    public ResponseInfo(string responseId, string adUnitId)
    {
        _responseId = responseId;
        _adUnitId = adUnitId;
    }

    /// <summary>
    /// Also the key that InitializationStatus.Ready registers, so the name returned here finds its
    /// status in that map.
    /// </summary>
    public const string AdapterClassName = "Kerbside.Platform.Services.Ads.SimulatedAdapter";

    public string GetResponseId() => _responseId;

    public string GetMediationAdapterClassName() => AdapterClassName;

    public string GetAdUnitId() => _adUnitId;

    public override string ToString() =>
        $"{{ \"Response ID\": \"{_responseId}\", \"Mediation Adapter Class Name\": \"{AdapterClassName}\", \"Ad Unit ID\": \"{_adUnitId}\" }}";
}
