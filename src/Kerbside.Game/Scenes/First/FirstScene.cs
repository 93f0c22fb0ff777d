using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Scene 0: the run's persistent players and services, the consent flow and the first-run privacy dialog.
/// The dialog fits behind the consent form, so when both show only the form's card is seen.
/// </summary>
public static class FirstScene
{
    public const string PrivacyText =
        "Kerbside shows sample advertisements from a simulated ad network and keeps your progress on this "
        + "computer. Please read our privacy policy and terms of use. Accept to stop seeing this message; "
        + "decline and we will ask again next time.";

    /// <summary>The dialog's size: no larger than the consent form's card drawn over it.</summary>
    public static readonly Vector2 DialogSize = new(700f, 390f);

    public static void Build(Scene scene, object? prepared)
    {
        RunDefaults.EnsureRunObjects();
        new GameObject("GDPR").AddComponent<GDPRScript>();

        var canvas = ScreenKit.Canvas("Canvas");
        var root = canvas.Transform;
        ScreenKit.Backdrop(root, ScreenKit.Night);
        UiBuild.Label("Title", root, AnchorPreset.TopCenter, new Vector2(0f, 54f), new Vector2(600f, 84f), "KERBSIDE", ScreenKit.DisplayText, ScreenKit.Accent);
        ScreenKit.Hints(root, "Tab  move     Enter  accept     Esc  decline");

        var consentObject = UiBuild.Filled("Consent", root);
        var consent = consentObject.AddComponent<ConsentScript>(c => c.nextSceneIndex = 1);
        BuildDialog(consentObject.Transform, consent);
    }

    /// <summary>The dialog panel: the first child of the consent object, inactive until the dialog decides to show.</summary>
    private static void BuildDialog(Transform parent, ConsentScript consent)
    {
        var dialog = ScreenKit.Card(parent, "PrivacyDialog", AnchorPreset.MiddleCenter, Vector2.Zero, DialogSize);
        var t = dialog.Transform;
        UiBuild.Label("DialogTitle", t, AnchorPreset.TopCenter, new Vector2(0f, 24f), new Vector2(620f, 50f), "Before you drive", ScreenKit.HeadingText, ScreenKit.Accent);
        UiBuild.Label("PrivacyText", t, AnchorPreset.TopCenter, new Vector2(0f, 84f), new Vector2(620f, 130f), PrivacyText, ScreenKit.BodyText, ScreenKit.Ink);
        var privacy = ScreenKit.Button(t, "PrivacyPolicy", "PRIVACY POLICY", AnchorPreset.TopCenter, new Vector2(-160f, 230f), new Vector2(290f, 48f), ButtonLook.Secondary, consent, nameof(ConsentScript.openPrivacyPolicy), ScreenKit.BodyText);
        ScreenKit.Button(t, "Terms", "TERMS OF USE", AnchorPreset.TopCenter, new Vector2(160f, 230f), new Vector2(290f, 48f), ButtonLook.Secondary, consent, nameof(ConsentScript.openTermPolicy), ScreenKit.BodyText);
        var decline = ScreenKit.Button(t, "Decline", "DECLINE", AnchorPreset.BottomCenter, new Vector2(-160f, -28f), new Vector2(290f, 60f), ButtonLook.Secondary, consent, nameof(ConsentScript.No));
        var accept = ScreenKit.Button(t, "Accept", "ACCEPT", AnchorPreset.BottomCenter, new Vector2(160f, -28f), new Vector2(290f, 60f), ButtonLook.Primary, consent, nameof(ConsentScript.Yes));
        dialog.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = accept;
            f.CancelButton = decline;
            f.FirstSelected = privacy;
        });
        dialog.GameObject.SetActive(false);
    }

    internal static void ResetForTests() => RunDefaults.ResetForTests();
}
