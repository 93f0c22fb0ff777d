/*
 * Holds the dismissal callback while the consent form is open and passes the player's choice to
 * ConsentService.Answer together with it. The stored callback doubles as the open flag: Open sets
 * it and the first answer clears it. An answer given while nothing is open does nothing.
 */
namespace Kerbside.Platform.Services.Consent;

/// <summary>The open consent form as the UI layer draws it, with the player's two answers as methods.</summary>
public sealed class ConsentDialog
{
    public const string Title = "Your privacy choices";
    public const string Body =
        "Kerbside shows sample advertisements from a simulated ad network. With your consent they may be "
        + "personalised. This is a simulated form: nothing about you is collected or sent anywhere.";
    public const string ConsentLabel = "Consent";
    public const string DoNotConsentLabel = "Do not consent";

    private readonly ConsentService _service;
    private Action<FormError?>? _onDismissed;

    internal ConsentDialog(ConsentService service)
    {
        _service = service;
    }

    public bool IsOpen => _onDismissed is not null;

    public void Consent() => Answer(ConsentChoice.Consented);

    public void DoNotConsent() => Answer(ConsentChoice.Declined);

    internal void Open(Action<FormError?> onDismissed) => _onDismissed = onDismissed;

    private void Answer(ConsentChoice choice)
    {
        var onDismissed = _onDismissed;
        if (onDismissed is null)
        {
            return;
        }
        // Cleared before the service runs, so the dialog already reads as closed there and a form
        // opened during that call keeps its callback.
        _onDismissed = null;
        _service.Answer(choice, onDismissed);
    }
}
