/*
 * Checks what the ad overlay and the consent dialog draw and how they take clicks, then which
 * addresses may be opened and how build settings are read and refused. Each drawing test owns an
 * AdsFixture, shows something, steps a frame, calls Draw and reads the painter's commands. Click
 * points come from the same layout object the services use, so they follow the drawn controls. The
 * address and settings tests need no fixture and call the static functions directly.
 */
using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.GameAds;

public sealed class OverlayAndSettingsTests
{
    [Fact]
    public void Banners_draw_at_their_corners_scaled_like_the_interface_and_marked_as_samples()
    {
        using var f = new AdsFixture(screen: new Vector2(1920, 1080));
        f.StartAds();
        f.Settle(8);
        f.Draw();
        // The expected rectangles are 320 x 50 and 300 x 250 enlarged 1.5 times, giving 480 x 75
        // and 450 x 375. The first is flush with the right edge, at x = 1920 - 480 = 1440, and the
        // second sits in the top left corner.
        var fills = f.Painter.Commands.Where(c => c.Kind == UiDrawKind.FillRect).Select(c => c.Rect).ToList();
        Assert.Contains(new UiRect(1920 - 480, 0, 480, 75), fills);
        Assert.Contains(new UiRect(0, 0, 450, 375), fills);
        Assert.Equal(2, f.Painter.TextCommands(AdCreative.SampleLabel).Count());
    }

    [Fact]
    public void An_open_interstitial_takes_all_input_and_its_close_control_appears_after_a_few_seconds()
    {
        using var f = new AdsFixture();
        initAds.InterstitialID = "unit-inter";
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var clicks = 0;
        var buttonObject = new GameObject("Button", canvas.Transform);
        // The button is placed in the top right corner so that it lies under the ad's close
        // control, and one click point can hit either.
        buttonObject.AddComponent<RectTransform>().Place(AnchorPreset.TopRight, new Vector2(-16, 16), new Vector2(200, 100));
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        AdManger.RequestInterstitialAds();
        f.Settle();
        var close = f.Services.Layout.CloseControl.Center;
        // This click comes before the ad opens and proves the point really hits the game button.
        // Without it, an unchanged count later would say nothing about blocked input.
        f.Click(close);
        Assert.Equal(1, clicks);

        AdManger.ShowInterstitial();
        f.Host.Step();
        f.Draw();
        Assert.Single(f.Painter.TextCommands("Close in 5 s"));
        Assert.Empty(f.Painter.TextCommands("×"));
        // A click on the close control's place during the countdown neither closes the ad nor
        // falls through to the button.
        f.Click(close);
        Assert.True(f.Ads.Overlay.IsFullScreenOpen);
        f.Host.StepSeconds(5);
        f.Draw();
        Assert.Single(f.Painter.TextCommands("×"));
        f.Click(close);
        Assert.False(f.Ads.Overlay.IsFullScreenOpen);
        f.Settle();
        // The count is still 1, so the click that closed the ad did not also press the button
        // beneath it.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_rewarded_video_shows_its_countdown_and_a_click_on_a_banner_reaches_the_banner_only()
    {
        using var f = new AdsFixture();
        f.StartAds();
        f.Host.StepSeconds(0.5);
        AdManger.ShowRewardBasedVideo();
        f.Host.Step();
        f.Draw();
        Assert.Single(f.Painter.TextCommands("Reward in 15 s"));
        f.Tap(Key.Escape);
        f.Settle();

        AdManger.ShowBanner(BannerAdPosition.TopRight);
        f.Settle();
        // Clearing here lets the final comparison cover the whole log: one click gives exactly
        // these three lines, with nothing from another ad.
        f.ClearLog();
        var banner = f.Services.Layout.Banner(AdSize.Banner, AdPosition.TopRight);
        f.Click(banner.Center);
        f.Settle();
        Assert.Equal(["I Banner view was clicked.", "I Banner view full screen content opened.", "I Banner view full screen content closed."], f.Lines);
    }

    // true: the "Consent" button, false: "Do not consent"; both dismiss the form without an error.
    [Theory]
    [InlineData(true, ConsentChoice.Consented)]
    [InlineData(false, ConsentChoice.Declined)]
    public void The_consent_form_takes_its_answer_from_a_click_on_either_button(bool consent, ConsentChoice expected)
    {
        using var f = new AdsFixture();
        var request = new ConsentRequestParameters
        {
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA, TestDeviceHashedIds = [ConsentServiceOptions.DefaultDeviceHashedId] },
        };
        ConsentForm? form = null;
        var dismissed = new List<FormError?>();
        // The form is loaded inside the update callback, so it is requested only after the consent
        // information has been refreshed. Both steps complete within the Settle below, which is
        // why form can be used there without a null check.
        ConsentInformation.Update(request, _ => ConsentForm.Load((loaded, _) => form = loaded));
        f.Settle();
        form!.Show(dismissed.Add);
        f.Host.Step();
        f.Draw();
        Assert.Single(f.Painter.TextCommands(ConsentDialog.Title));
        // The middle of the card belongs to neither button, so a click there must leave the form
        // open and the question unanswered.
        f.Click(f.Services.Layout.ConsentCard.Center);
        Assert.True(f.Consent.IsFormOpen);
        f.Click(f.Services.Layout.ConsentButton(consent).Center);
        f.Settle();
        Assert.False(f.Consent.IsFormOpen);
        Assert.Equal(expected, f.Consent.Choice);
        // A single null entry shows that the dismissal callback ran once and carried no error,
        // whichever button was clicked.
        Assert.Equal([null], dismissed);
    }

    [Theory]
    [InlineData("https://example.org/a", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_reach_the_opener(string? address, bool opened)
    {
        var seen = new List<Uri>();
        // The opener is replaced so that no browser starts. It reports success, so a false result
        // from Open has to come from the address check itself.
        UrlLauncher.Opener = u =>
        {
            seen.Add(u);
            return true;
        };
        try
        {
            Assert.Equal(opened, UrlLauncher.Open(address));
            // The result alone is not enough: a refused address must also never have been handed
            // to the opener.
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            // Opener is static, so the replacement would otherwise stay in force for later tests.
            UrlLauncher.ResetForTests();
        }
    }

    [Fact]
    public void The_shipped_build_settings_load_and_every_address_is_https()
    {
        // Reads the settings from the content folder beside the test binaries, so an edit to the
        // shipped values can fail this test.
        var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Equal("https://example.org/kerbside/privacy", settings.PageAddresses.PrivacyPolicy);
        Assert.All(new[] { settings.PageAddresses.PrivacyPolicy, settings.PageAddresses.Terms, settings.PageAddresses.DeveloperStore, settings.PageAddresses.GameStore },
            a => Assert.StartsWith("https://", a));
        Assert.Equal(ConsentServiceOptions.DefaultDeviceHashedId, settings.TestDeviceHashedId);
        Assert.Equal(DebugGeography.EEA, settings.ConfiguredDebugGeography);
        Assert.Equal("eea", settings.Region);
    }

    /// <summary>
    /// Each row changes one piece of the shipped settings text and names the entry and field the
    /// error must report. Removing the rewarded line, for example, must be reported as adUnits and
    /// rewarded, and adding popUnder must name that unknown field. The digit 1 is refused for
    /// debugGeography, where the shipped file has a name.
    /// </summary>
    [Theory]
    [InlineData("\"terms\": \"https://example.org/kerbside/terms\"", "\"terms\": \"javascript:alert(1)\"", "pages", "terms")]
    [InlineData("\"testDeviceHashedId\": \"4B455242534944450000000000000001\"", "\"testDeviceHashedId\": \"4b45\"", "consent", "testDeviceHashedId")]
    [InlineData("\"debugGeography\": \"EEA\"", "\"debugGeography\": \"1\"", "consent", "debugGeography")]
    [InlineData("\"rewarded\": \"kerbside-sim/rewarded\",", "", "adUnits", "rewarded")]
    [InlineData("\"appOpen\": ", "\"popUnder\": \"x\", \"appOpen\": ", "adUnits", "popUnder")]
    [InlineData("\"region\": \"eea\"", "\"region\": \"mars\"", "consent", "region")]
    public void A_bad_build_setting_names_its_entry_and_field(string find, string replace, string entry, string field)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.File));
        // If the shipped text no longer held this fragment, Replace would change nothing and the
        // valid file would be parsed. This check makes the outdated row itself the visible
        // failure.
        Assert.Contains(find, text);
        var e = Assert.Throws<BuildSettingsException>(() => BuildSettings.Parse("settings.json", text.Replace(find, replace, StringComparison.Ordinal)));
        Assert.Equal(entry, e.Entry);
        Assert.Equal(field, e.Field);
    }
}
