/*
 * Checks the consent flow: an update sets the status, a form is loaded and shown, and the player's
 * answer is stored. Install makes a service the current one, and the static ConsentInformation and
 * ConsentForm calls then go to whichever was installed last. Callbacks wait for that service's
 * Pump, whereas answers given through its Dialog take effect at once. The tests cover the
 * geography rules, the full loop, persistence across services and the errors handed to callbacks.
 */
using Kerbside.Platform.Services.Consent;

namespace Kerbside.Tests.Services;

public class ConsentServiceTests
{
    /// <summary>
    /// Listing this id in a request is what lets its debug geography take effect on this device.
    /// </summary>
    private const string ListedId = ConsentServiceOptions.DefaultDeviceHashedId;

    /// <summary>
    /// Zero latency means a single Pump(0) is enough to deliver an answer.
    /// </summary>
    private static ConsentService Install(MemorySettingsStore store, bool playerInEea = false, bool isTestDevice = false)
    {
        var service = new ConsentService(store, new ConsentServiceOptions { PlayerInEea = playerInEea, IsTestDevice = isTestDevice, LatencySeconds = 0 });
        ConsentService.Use(service);
        return service;
    }

    private static ConsentRequestParameters Request(DebugGeography geography, params string[] ids) =>
        new() { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = [.. ids] } };

    private static FormError? UpdateAndPump(ConsentService service, ConsentRequestParameters request)
    {
        // The result starts as an error because null means success: if the callback never ran, the
        // caller's Assert.Null would fail on code -1 instead of passing by accident.
        FormError? result = new(-1, "not called");
        ConsentInformation.Update(request, e => result = e);
        service.Pump(0);
        return result;
    }

    /// <summary>
    /// The debug geography counts when the device is a test device, either by a listed id or by the
    /// option; otherwise playerInEea decides. For example, a player in the EEA with NotEEA gets
    /// NotRequired when the id is listed, but Required when it is not, because the override is then
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(false, DebugGeography.Disabled, false, false, ConsentStatus.NotRequired)]
    [InlineData(true, DebugGeography.Disabled, false, false, ConsentStatus.Required)]
    [InlineData(false, DebugGeography.EEA, true, false, ConsentStatus.Required)]
    [InlineData(false, DebugGeography.EEA, false, false, ConsentStatus.NotRequired)]
    [InlineData(false, DebugGeography.EEA, false, true, ConsentStatus.Required)]
    [InlineData(true, DebugGeography.NotEEA, true, false, ConsentStatus.NotRequired)]
    [InlineData(true, DebugGeography.NotEEA, false, false, ConsentStatus.Required)]
    public void Geography_decides_whether_consent_is_required(bool playerInEea, DebugGeography debug, bool idListed, bool testDevice, ConsentStatus expected)
    {
        var service = Install(new MemorySettingsStore(), playerInEea, testDevice);
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);

        // The listed id is sent in lower case and must still match.
        Assert.Null(UpdateAndPump(service, Request(debug, idListed ? [ListedId.ToLowerInvariant()] : ["00000000000000000000000000000000"])));

        Assert.Equal(expected, ConsentInformation.ConsentStatus);
        Assert.Equal(expected == ConsentStatus.Required, ConsentInformation.IsConsentFormAvailable());
        Assert.Equal(expected != ConsentStatus.Required, ConsentInformation.CanRequestAds());
    }

    [Fact]
    public void Under_age_tag_in_the_eea_offers_no_form()
    {
        var service = Install(new MemorySettingsStore(), playerInEea: true);
        // With playerInEea alone the status would be Required, as the theory above shows; the
        // under-age tag turns it to NotRequired and withholds the form.
        Assert.Null(UpdateAndPump(service, new ConsentRequestParameters { TagForUnderAgeOfConsent = true }));

        Assert.Equal(ConsentStatus.NotRequired, ConsentInformation.ConsentStatus);
        Assert.False(ConsentInformation.IsConsentFormAvailable());
    }

    [Theory]
    [InlineData(true, ConsentChoice.Consented)]
    [InlineData(false, ConsentChoice.Declined)]
    public void The_update_load_show_loop_ends_once_the_answer_is_obtained(bool consent, ConsentChoice stored)
    {
        var store = new MemorySettingsStore();
        var service = Install(store);
        var trace = new List<string>();
        var time = 0.0;

        // Load calls itself again after each clean dismissal, and the status check is what stops
        // the loop. The second load still succeeds, but the status is Obtained by then, so nothing
        // more is shown.
        void Load() => ConsentForm.Load((form, error) =>
        {
            trace.Add(error is null ? "loaded" : $"load error {error}");
            if (error is null && ConsentInformation.ConsentStatus == ConsentStatus.Required)
            {
                trace.Add("show");
                form!.Show(dismissError =>
                {
                    trace.Add(dismissError is null ? "dismissed" : $"dismiss error {dismissError}");
                    if (dismissError is null)
                    {
                        Load();
                    }
                });
            }
        });

        ConsentInformation.Update(Request(DebugGeography.EEA, ListedId), error =>
        {
            trace.Add(error is null ? "updated" : $"update error {error}");
            if (error is null && ConsentInformation.IsConsentFormAvailable())
            {
                Load();
            }
        });
        // Each callback queues the next step, and work queued during a pump may wait for a later
        // one, so update, load and show need several pumps. The spare pumps also show that the
        // flow stops at the open form.
        for (var i = 0; i < 5; i++)
        {
            service.Pump(time += 0.1);
        }

        Assert.Equal(["updated", "loaded", "show"], trace);
        Assert.True(service.IsFormOpen);
        Assert.False(ConsentInformation.CanRequestAds());

        if (consent)
        {
            service.Dialog.Consent();
        }
        else
        {
            service.Dialog.DoNotConsent();
        }
        // The form closes as soon as the player answers, while the dismissed callback waits for
        // the pumps below.
        Assert.False(service.IsFormOpen);
        for (var i = 0; i < 5; i++)
        {
            service.Pump(time += 0.1);
        }

        Assert.Equal(["updated", "loaded", "show", "dismissed", "loaded"], trace);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        // Declining also counts as an answer and allows ad requests; the two cases differ in
        // PersonalisedAdsAllowed and in the stored choice.
        Assert.True(ConsentInformation.CanRequestAds());
        Assert.Equal(consent, service.PersonalisedAdsAllowed);
        Assert.Equal((int)stored, store.GetInt(ConsentService.ChoiceKey));
    }

    [Fact]
    public void The_answer_survives_a_new_service_on_the_same_store_until_reset()
    {
        var store = new MemorySettingsStore();
        var first = Install(store);
        UpdateAndPump(first, Request(DebugGeography.EEA, ListedId));
        ConsentForm? form = null;
        ConsentForm.Load((f, _) => form = f);
        first.Pump(0);
        form!.Show(_ => { });
        // No pump follows, so the answer must already be in the store when the second service
        // opens on it.
        first.Dialog.Consent();

        var second = Install(store);
        // Read before any update, so this status can only come from the stored choice.
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        UpdateAndPump(second, Request(DebugGeography.EEA, ListedId));
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.Equal(ConsentChoice.Consented, second.Choice);

        // This acts on the second service, the one installed last. It also removes the stored key,
        // so the next update asks for consent again.
        ConsentInformation.Reset();
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.False(store.HasKey(ConsentService.ChoiceKey));
        UpdateAndPump(second, Request(DebugGeography.EEA, ListedId));
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void Errors_reach_the_callbacks_through_the_pump_and_read_as_code_and_message()
    {
        var service = Install(new MemorySettingsStore(), playerInEea: true);
        var errors = new List<string>();
        void Note(FormError? e) => errors.Add(e?.ToString() ?? "none");

        // Loading before any update has run is the misuse that produces the code 3 error below.
        ConsentForm.Load((_, e) => Note(e));
        service.QueueUpdateError(new FormError(FormError.InternetError, "Offline."));
        ConsentInformation.Update(new ConsentRequestParameters(), Note);
        Assert.Empty(errors);
        service.Pump(0);
        Assert.Equal(["3: Consent information must be updated before a form is loaded.", "2: Offline."], errors);

        errors.Clear();
        UpdateAndPump(service, new ConsentRequestParameters());
        // The queued error is spent on the first of the two loads, so the second one delivers the
        // form.
        service.QueueLoadError(new FormError(FormError.TimeOut, "Timed out."));
        ConsentForm? form = null;
        ConsentForm.Load((_, e) => Note(e));
        ConsentForm.Load((f, _) => form = f);
        service.Pump(0);
        service.QueueShowError(new FormError(FormError.InternalError, "Form broke."));
        form!.Show(Note);
        // A show that fails never opens the dialog; its error still waits for the pump.
        Assert.False(service.IsFormOpen);
        service.Pump(0);
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);

        // A show that failed did not use the form up; one that was answered did.
        form.Show(Note);
        Assert.True(service.IsFormOpen);
        service.Dialog.DoNotConsent();
        form.Show(Note);
        service.Pump(0);

        Assert.Equal(["4: Timed out.", "1: Form broke.", "none", "3: This form has already been shown; load a new one."], errors);
    }
}
