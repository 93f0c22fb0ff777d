namespace Kerbside.Platform.Services.Consent;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>A geography to pretend to be in; only test devices get it (see <see cref="ConsentServiceOptions"/>).</summary>
public enum DebugGeography { Disabled, EEA, NotEEA }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; } = DebugGeography.Disabled;

    /// <summary>Devices on which <see cref="DebugGeography"/> is honoured, as 32 uppercase hexadecimal characters.</summary>
    public List<string> TestDeviceHashedIds { get; set; } = [];
}

public sealed class ConsentRequestParameters
{
    /// <summary>Marks the player as under the age of consent: no form is offered and only limited ads may be requested.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }

    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>What the player answered on the consent form.</summary>
public enum ConsentChoice { None = 0, Consented = 1, Declined = 2 }

/// <summary>An error from the consent service; its text form is "code: message".</summary>
public sealed class FormError
{
    public const int InternalError = 1;
    public const int InternetError = 2;
    public const int InvalidOperation = 3;
    public const int TimeOut = 4;

    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }

    public string Message { get; }

    public override string ToString() => $"{ErrorCode}: {Message}";
}
