/*
 * Plays launches of scene 0 and checks the privacy dialog, the start of advertising and the
 * consent flow. Launch builds a new engine over one settings store, so what one launch passes to
 * the next goes through those settings. Scene 1 is a stub that records its index, so the list of
 * loads tells whether the player got past the dialog. The error test works without Launch: it puts
 * a prepared consent service in place and runs the consent component alone.
 */
using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.GameAds;

public sealed class ConsentAndFirstSceneTests : IDisposable
{
    /// <summary>
    /// Shared by the launches within one test and new for each test, as xUnit creates the class
    /// anew.
    /// </summary>
    private readonly ISettingsStore _store = SettingsStore.InMemory();
    private readonly List<int> _loaded = [];
    /// <summary>
    /// The fixture of the latest launch; null until Launch is called, and left null by the error
    /// test, which owns its fixture.
    /// </summary>
    private AdsFixture? _f;

    public ConsentAndFirstSceneTests() => GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), synthesiseSound: false);

    public void Dispose() => _f?.Dispose();

    // The debug geography is honoured only in a debug build, so these tests leave it off and set the player's region.
    private static string Json() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.File))
        .Replace("\"debugGeography\": \"EEA\"", "\"debugGeography\": \"Disabled\"", StringComparison.Ordinal);

    /// <summary>One launch of the game: a new engine over the same settings, scene 0 built, and its first frames run.</summary>
    private AdsFixture Launch(string region = "other")
    {
        // Must come before the new fixture is built: disposing resets the ad statics, and doing it
        // later would wipe the state of the new launch.
        _f?.Dispose();
        var scenes = new SceneTable()
            .Add(0, SceneNames.First, FirstScene.Build)
            .Add(1, SceneNames.Loading, (scene, _) => _loaded.Add(scene.BuildIndex));
        _f = new AdsFixture(_store, scenes, region: region);
        // Has to follow the fixture, whose constructor resets the build settings, and precede the
        // load of scene 0, which is to run with these values.
        BuildSettings.Current = BuildSettings.Parse("settings.json", Json());
        // Forgets the loads of an earlier launch, so a test sees only what the current one
        // reached.
        _loaded.Clear();
        _f.Host.Engine.Scenes.LoadScene(0);
        _f.Settle(3);
        return _f;
    }

    /// <summary>
    /// A missing object or button ends the test here with a null reference.
    /// </summary>
    private static Button ButtonNamed(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Accepting_on_the_first_launch_skips_the_dialog_on_every_later_launch()
    {
        var f = Launch();
        var dialog = GameObject.Find("PrivacyDialog");
        Assert.NotNull(dialog);
        Assert.Empty(_loaded);
        f.Click(ButtonNamed("Accept"));
        f.Settle(1);
        Assert.Equal([1], _loaded);
        Assert.Equal(1, _store.GetInt("IsFirstTime"));

        // Nothing is clicked this time: the stored flag alone must carry the launch to scene 1
        // within its first frames.
        Launch();
        Assert.Equal([1], _loaded);
        Assert.Null(GameObject.Find("PrivacyDialog"));
    }

    [Fact]
    public void Declining_moves_on_just_the_same_but_the_dialog_comes_back_next_launch()
    {
        var f = Launch();
        f.Tap(Key.Escape);
        f.Settle(1);
        Assert.Equal([1], _loaded);
        // Declining stores no key at all, not a zero, and this is why the next launch asks again.
        Assert.False(_store.HasKey("IsFirstTime"));

        Launch();
        Assert.Empty(_loaded);
        Assert.NotNull(GameObject.Find("PrivacyDialog"));
    }

    [Fact]
    public void The_two_links_open_the_privacy_and_terms_pages_and_leave_the_dialog_open()
    {
        var f = Launch();
        f.Click(ButtonNamed("PrivacyPolicy"));
        f.Click(ButtonNamed("Terms"));
        // The fixture's launcher only records each address and reports success, so no browser
        // opens.
        Assert.Equal(["https://example.org/kerbside/privacy", "https://example.org/kerbside/terms"], f.Opened);
        Assert.NotNull(GameObject.Find("PrivacyDialog"));
        Assert.Empty(_loaded);
    }

    [Fact]
    public void Scene_zero_starts_advertising_once_and_keeps_the_configuration_across_loads()
    {
        var f = Launch();
        f.Click(ButtonNamed("Accept"));
        // Runs start-up past its hiding of the banners while scene 1 is already active, which
        // shows that the ad component and its delayed work outlive scene 0.
        f.Host.StepSeconds(0.5);
        Assert.NotNull(initAds.instance);
        Assert.True(initAds.instance.IsAlive);
        Assert.Equal("kerbside-sim/banner", initAds.Banners.bannerView!.AdUnitId);
        Assert.Contains("I hideing", f.Lines);
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("E ", StringComparison.Ordinal));
    }

    [Fact]
    public void Consent_required_shows_the_form_loads_again_after_the_answer_and_ends_once_obtained()
    {
        var f = Launch("eea");
        // The launch has run three frames; these give the update, the load and the showing of the
        // form time to follow one another.
        f.Settle(6);
        Assert.True(f.Consent.IsFormOpen);
        Assert.Equal(ConsentStatus.Required, f.Consent.Status);
        var gdpr = GameObject.Find("GDPR")!.GetComponent<GDPRScript>()!;
        // Kept to tell by identity that another form has been loaded after the answer, although
        // the obtained status keeps that one from opening.
        var firstForm = gdpr._consentForm;
        Assert.NotNull(firstForm);

        // The form has all input: the dialog's accept button underneath does nothing.
        f.Click(ButtonNamed("Accept"));
        Assert.Empty(_loaded);
        // Answers the open form, not the dialog, since the form holds the input.
        f.Tap(Key.Enter);
        f.Settle();
        Assert.False(f.Consent.IsFormOpen);
        Assert.Equal(ConsentStatus.Obtained, f.Consent.Status);
        Assert.NotSame(firstForm, gdpr._consentForm);
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("E ", StringComparison.Ordinal));
    }

    [Fact]
    public void Consent_not_required_never_shows_a_form()
    {
        var f = Launch("other");
        f.Settle();
        Assert.False(f.Consent.IsFormOpen);
        Assert.Equal(ConsentStatus.NotRequired, f.Consent.Status);
    }

    // Which step fails: 0 update, 1 load, 2 show. Each error is logged as "code: message" and ends the flow.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_consent_error_at_any_step_is_logged_once_and_ends_the_flow(int step)
    {
        var error = new FormError(FormError.InternetError, "Offline.");
        // The region is "eea" because a form is loaded and shown only where consent is required;
        // elsewhere steps 1 and 2 would not be reached.
        var consent = AdsBoot.ConfigureConsent(_store, "eea", 0);
        switch (step)
        {
            case 0: consent.QueueUpdateError(error); break;
            case 1: consent.QueueLoadError(error); break;
            default: consent.QueueShowError(error); break;
        }
        using var f = new AdsFixture(_store);
        // Must follow the fixture, whose constructor configures a consent service of its own in
        // place of the one holding the queued error.
        ConsentService.Use(consent);
        BuildSettings.Current = BuildSettings.Parse("settings.json", Json());
        new GameObject("GDPR").AddComponent<GDPRScript>();
        // Ten frames are enough for all three steps, so a flow that went on after the error would
        // show up as a second error line, an open form or a pending event.
        f.Settle(10);
        Assert.Equal(["E 2: Offline."], f.Lines.Where(l => l.StartsWith("E ", StringComparison.Ordinal)));
        Assert.False(consent.IsFormOpen);
        Assert.Equal(0, consent.Dispatcher.PendingCount);
    }
}
