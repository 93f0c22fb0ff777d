namespace Kerbside.Platform.Services.Consent;

/// <summary>A loaded consent form. Each form shows once; load a new one to ask again.</summary>
public sealed class ConsentForm
{
    private readonly ConsentService _service;

    internal ConsentForm(ConsentService service)
    {
        _service = service;
    }

    internal bool IsUsed { get; set; }

    /// <summary>Loads a form when one is available after an update; the callback gets the form or the error.</summary>
    public static void Load(Action<ConsentForm?, FormError?> onLoaded) => ConsentService.Current.LoadForm(onLoaded);

    /// <summary>Opens the modal form; <paramref name="onDismissed"/> runs after the player answers, or with the error.</summary>
    public void Show(Action<FormError?> onDismissed) => _service.ShowForm(this, onDismissed);
}
