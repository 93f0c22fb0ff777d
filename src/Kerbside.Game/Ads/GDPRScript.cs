/*
 * Drives the consent flow through a chain of callbacks, each started by the one before. Start
 * sends the request, OnConsentInfoUpdated loads a form if one is available, and OnLoadConsentForm
 * keeps it and shows it while the status is Required. OnShowForm then loads again, which makes the
 * chain a loop that ends once the status is no longer Required or a step reports an error.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Consent;

namespace Kerbside.Game.Ads;

/// <summary>
/// Runs the consent service's flow when its scene starts: refresh the consent information, then load and
/// show the form for as long as consent is required. Any error is logged as "code: message" and ends it.
/// </summary>
public sealed class GDPRScript : Component
{
    public ConsentForm? _consentForm;

    protected override void Start()
    {
        var settings = BuildSettings.Current;
        var debugSettings = new ConsentDebugSettings
        {
            DebugGeography = settings.DebugGeography,
            TestDeviceHashedIds = [settings.TestDeviceHashedId],
        };
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = debugSettings,
        };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            LogError(error);
            return;
        }
        if (ConsentInformation.IsConsentFormAvailable())
        {
            LoadConsentForm();
        }
    }

    public void LoadConsentForm() => ConsentForm.Load(OnLoadConsentForm);

    public void OnLoadConsentForm(ConsentForm? consentForm, FormError? error)
    {
        if (error is not null)
        {
            LogError(error);
            return;
        }
        if (consentForm is null)
        {
            Log.Error("Consent form load completed with neither a form nor an error.");
            return;
        }
        _consentForm = consentForm;
        // The status is read after each load, not remembered, so an answer given in the previous
        // form stops the loop here, with the newly loaded form kept but not shown.
        if (ConsentInformation.ConsentStatus == ConsentStatus.Required)
        {
            _consentForm.Show(OnShowForm);
        }
    }

    public void OnShowForm(FormError? error)
    {
        if (error is not null)
        {
            LogError(error);
            return;
        }
        // Reached when the form is done without an error; going back through the load replaces the
        // used form and checks the status again.
        LoadConsentForm();
    }

    private static void LogError(FormError error) => Log.Error($"{error.ErrorCode}: {error.Message}");
}
