namespace Kerbside.Platform.Services.Ads;

/// <summary>An error from the advertising service: a numeric code, a message and the domain that raised it.</summary>
public class AdError
{
    public const string ServiceDomain = "kerbside.ads";

    private readonly int _code;
    private readonly string _message;
    private readonly string _domain;
    private readonly AdError? _cause;

    public AdError(int code, string message, string domain = ServiceDomain, AdError? cause = null)
    {
        _code = code;
        _message = message;
        _domain = domain;
        _cause = cause;
    }

    public int GetCode() => _code;

    public string GetMessage() => _message;

    public string GetDomain() => _domain;

    public AdError? GetCause() => _cause;

    public override string ToString() =>
        $"{{ \"Code\": {_code}, \"Message\": \"{_message}\", \"Domain\": \"{_domain}\", \"Cause\": {(_cause is null ? "null" : _cause.ToString())} }}";
}

/// <summary>Why a load failed, with the response information of the failed request.</summary>
public sealed class LoadAdError : AdError
{
    private readonly ResponseInfo? _responseInfo;

    public LoadAdError(int code, string message, ResponseInfo? responseInfo = null)
        : base(code, message)
    {
        _responseInfo = responseInfo;
    }

    public ResponseInfo? GetResponseInfo() => _responseInfo;

    public override string ToString()
    {
        var text = base.ToString();
        return _responseInfo is null
            ? text
            : text[..^2] + $", \"Response Info\": {_responseInfo} }}";
    }
}

/// <summary>The codes the simulated service reports, numbered as mobile ad networks number them.</summary>
public static class AdErrorCodes
{
    // Load errors.
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    // Full-screen show errors.
    public const int AdAlreadyShowing = 0;
    public const int AdReused = 1;
    public const int AdNotReady = 2;
    public const int AppNotInForeground = 3;

    public const string NoFillMessage = "No fill.";
    public const string InvalidAdUnitMessage = "Invalid request: the ad unit ID is empty.";
    public const string AdReusedMessage = "The ad has already been shown.";
    public const string AdAlreadyShowingMessage = "Another full-screen ad is already showing.";
    public const string AdNotReadyMessage = "The ad is not ready to be shown.";
    public const string AppNotInForegroundMessage = "The app is not in the foreground.";
}
