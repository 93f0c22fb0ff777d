using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Scene 0: the persistent players, the ad configuration (kept across loads so its start-up survives the
/// scene), the app-state listener, the consent flow and the first-run privacy dialog.
/// </summary>
public static class FirstScene
{
    public const string PrivacyText =
        "Kerbside shows sample advertisements from a simulated ad network and keeps your progress on this "
        + "computer. Please read our privacy policy and terms of use. Accept to stop seeing this message; "
        + "decline and we will ask again next time.";

    private static AppOpenController? _appOpenController;

    public static void Build(Scene scene, object? prepared)
    {
        PersistentPlayers.Ensure();
        Engine.Current.GetOrAddSystem<ServicesSystem>();
        var settings = BuildSettings.Current;

        if (initAds.instance is not { IsAlive: true })
        {
            var adsObject = new GameObject("initAds");
            adsObject.KeepAcrossLoads();
            adsObject.AddComponent<initAds>(a =>
            {
                a.Android_InterestitialID = settings.Ads.Interstitial;
                a.Android_BigBannerID = settings.Ads.BigBanner;
                a.Android_BannerID = settings.Ads.Banner;
                a.Android_RewardedVideoID = settings.Ads.Rewarded;
                a.AppOpenID = settings.Ads.AppOpen;
            });
        }
        if (_appOpenController is not { IsAlive: true })
        {
            _appOpenController = new GameObject("AppOpenController").AddComponent<AppOpenController>();
        }
        new GameObject("GDPR").AddComponent<GDPRScript>();

        var canvas = UiBuild.Canvas();
        UiBuild.Filled("Background", canvas.Transform).AddComponent<Image>(i => i.Color = UiBuild.Backdrop);
        UiBuild.Label(canvas.Transform, "Title", "Kerbside", AnchorPreset.TopCenter, new Vector2(0, 60), new Vector2(600, 80), 56, UiColor.White);

        var consentObject = UiBuild.Filled("Consent", canvas.Transform);
        var consent = consentObject.AddComponent<ConsentScript>(c => c.nextSceneIndex = 1);
        BuildDialog(consentObject.Transform, consent);
    }

    /// <summary>The dialog panel: the first child of the consent object, inactive until the dialog decides to show.</summary>
    private static void BuildDialog(Transform parent, ConsentScript consent)
    {
        var dialog = UiBuild.Node("PrivacyDialog", parent, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(760, 480));
        dialog.AddComponent<Panel>(p => p.CornerRadius = 16);
        var t = dialog.Transform;
        UiBuild.Label(t, "DialogTitle", "Before you drive", AnchorPreset.TopCenter, new Vector2(0, 28), new Vector2(680, 50), 36, UiColor.White);
        UiBuild.Label(t, "PrivacyText", PrivacyText, AnchorPreset.TopCenter, new Vector2(0, 96), new Vector2(680, 150), 22, UiColor.White);
        var privacy = UiBuild.Button(t, "PrivacyPolicy", "Privacy policy", AnchorPreset.TopCenter, new Vector2(-170, 270), new Vector2(300, 52), UiBuild.Quiet, consent, nameof(ConsentScript.openPrivacyPolicy));
        UiBuild.Button(t, "Terms", "Terms of use", AnchorPreset.TopCenter, new Vector2(170, 270), new Vector2(300, 52), UiBuild.Quiet, consent, nameof(ConsentScript.openTermPolicy));
        var decline = UiBuild.Button(t, "Decline", "Decline", AnchorPreset.BottomCenter, new Vector2(-170, -32), new Vector2(300, 64), UiBuild.Quiet, consent, nameof(ConsentScript.No));
        var accept = UiBuild.Button(t, "Accept", "Accept", AnchorPreset.BottomCenter, new Vector2(170, -32), new Vector2(300, 64), UiBuild.Blue, consent, nameof(ConsentScript.Yes));
        dialog.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = accept;
            f.CancelButton = decline;
            f.FirstSelected = privacy;
        });
        dialog.SetActive(false);
    }

    internal static void ResetForTests() => _appOpenController = null;
}
