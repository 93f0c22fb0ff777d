using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services.Consent;

public sealed class ConsentServiceOptions
{
    /// <summary>Where the desktop player really is, as a host setting; nothing is looked up.</summary>
    public bool PlayerInEea { get; init; }

    /// <summary>This device's identifier for debug geography; a fixed value, since nothing about the player is read.</summary>
    public string DeviceHashedId { get; init; } = DefaultDeviceHashedId;

    /// <summary>Honour a requested debug geography whatever the id list says; the host sets it in debug builds.</summary>
    public bool IsTestDevice { get; init; }

    public double LatencySeconds { get; init; } = 0.1;

    public const string DefaultDeviceHashedId = "4B455242534944450000000000000001";
}

/// <summary>
/// The simulated consent service. It decides from the geography whether consent is required, offers one
/// modal form, and keeps the player's answer in its own key of the settings store. Callbacks are delivered
/// only from <see cref="Pump"/>, which the host calls once per frame with the real clock.
/// </summary>
public sealed class ConsentService
{
    /// <summary>Dotted and prefixed so it cannot meet a game key.</summary>
    public const string ChoiceKey = "kerbside.consent.choice";

    private static ConsentService? _current;

    private readonly ISettingsStore _store;
    private readonly Queue<FormError> _updateErrors = new();
    private readonly Queue<FormError> _loadErrors = new();
    private readonly Queue<FormError> _showErrors = new();
    private bool _updated;
    private bool _formAvailable;

    public ConsentService(ISettingsStore store, ConsentServiceOptions? options = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Options = options ?? new ConsentServiceOptions();
        Dispatcher = new ServiceDispatcher();
        Dialog = new ConsentDialog(this);
        // Like a phone, the last session's answer is known before the first update.
        Status = Choice == ConsentChoice.None ? ConsentStatus.Unknown : ConsentStatus.Obtained;
    }

    /// <summary>The service the game's calls go to; until the host picks one, answers are kept in memory only.</summary>
    public static ConsentService Current => _current ??= new ConsentService(new VolatileSettingsStore());

    public static void Use(ConsentService service) => _current = service ?? throw new ArgumentNullException(nameof(service));

    public ConsentServiceOptions Options { get; }

    public ServiceDispatcher Dispatcher { get; }

    /// <summary>The modal form as the UI layer draws it; while open it takes all input.</summary>
    public ConsentDialog Dialog { get; }

    public bool IsFormOpen => Dialog.IsOpen;

    public ConsentStatus Status { get; private set; }

    /// <summary>Whether the latest update placed the player in the EEA.</summary>
    public bool IsInEea { get; private set; }

    public ConsentChoice Choice => (ConsentChoice)_store.GetInt(ChoiceKey);

    /// <summary>Consent given (not merely answered): ads may be personalised.</summary>
    public bool PersonalisedAdsAllowed => Status == ConsentStatus.NotRequired || Choice == ConsentChoice.Consented;

    public void Pump(double realNow) => Dispatcher.Pump(realNow);

    /// <summary>The next update fails with <paramref name="error"/>; one error per call, in order.</summary>
    public void QueueUpdateError(FormError error) => _updateErrors.Enqueue(error);

    public void QueueLoadError(FormError error) => _loadErrors.Enqueue(error);

    /// <summary>The next show does not open and is dismissed at once with <paramref name="error"/>.</summary>
    public void QueueShowError(FormError error) => _showErrors.Enqueue(error);

    internal bool IsConsentFormAvailable => _formAvailable;

    internal bool CanRequestAds => Status is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    internal void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_updateErrors.TryDequeue(out var error))
        {
            Dispatcher.Post(() => onComplete(error), Options.LatencySeconds);
            return;
        }
        var inEea = DecideEea(parameters.ConsentDebugSettings);
        Dispatcher.Post(() =>
        {
            _updated = true;
            IsInEea = inEea;
            _formAvailable = inEea && !parameters.TagForUnderAgeOfConsent;
            Status = !_formAvailable ? ConsentStatus.NotRequired
                : Choice == ConsentChoice.None ? ConsentStatus.Required
                : ConsentStatus.Obtained;
            onComplete(null);
        }, Options.LatencySeconds);
    }

    internal void LoadForm(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        FormError? error = null;
        if (_loadErrors.TryDequeue(out var queued))
        {
            error = queued;
        }
        else if (!_updated)
        {
            error = new FormError(FormError.InvalidOperation, "Consent information must be updated before a form is loaded.");
        }
        else if (!_formAvailable)
        {
            error = new FormError(FormError.InvalidOperation, "No available form can be built.");
        }
        var form = error is null ? new ConsentForm(this) : null;
        Dispatcher.Post(() => onLoaded(form, error), Options.LatencySeconds);
    }

    internal void ShowForm(ConsentForm form, Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        FormError? error = null;
        if (_showErrors.TryDequeue(out var queued))
        {
            error = queued;
        }
        else if (form.IsUsed)
        {
            error = new FormError(FormError.InvalidOperation, "This form has already been shown; load a new one.");
        }
        else if (Dialog.IsOpen)
        {
            error = new FormError(FormError.InvalidOperation, "A consent form is already showing.");
        }
        if (error is not null)
        {
            Dispatcher.Post(() => onDismissed(error));
            return;
        }
        form.IsUsed = true;
        Dialog.Open(onDismissed);
    }

    internal void Answer(ConsentChoice choice, Action<FormError?> onDismissed)
    {
        _store.SetInt(ChoiceKey, (int)choice);
        Status = ConsentStatus.Obtained;
        Dispatcher.Post(() => onDismissed(null));
    }

    internal void Reset()
    {
        _store.DeleteKey(ChoiceKey);
        _updated = false;
        _formAvailable = false;
        IsInEea = false;
        Status = ConsentStatus.Unknown;
    }

    private bool DecideEea(ConsentDebugSettings? debug)
    {
        if (debug is null || debug.DebugGeography == DebugGeography.Disabled)
        {
            return Options.PlayerInEea;
        }
        var listed = debug.TestDeviceHashedIds.Exists(id => string.Equals(id, Options.DeviceHashedId, StringComparison.OrdinalIgnoreCase));
        if (!listed && !Options.IsTestDevice)
        {
            Log.Info($"Debug geography ignored: add \"{Options.DeviceHashedId}\" to TestDeviceHashedIds to set this device as a test device.");
            return Options.PlayerInEea;
        }
        return debug.DebugGeography == DebugGeography.EEA;
    }
}
