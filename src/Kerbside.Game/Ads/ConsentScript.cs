using Kerbside.Platform.Core;
using Kerbside.Platform.Services;

namespace Kerbside.Game.Ads;

/// <summary>
/// The first-run privacy dialog: shown until the player accepts it once, with links to the privacy policy
/// and the terms; either answer moves on to the scene with build index <see cref="nextSceneIndex"/>.
/// </summary>
public sealed class ConsentScript : Component
{
    public const string FirstTimeKey = "IsFirstTime";

    public int nextSceneIndex = 1;
    public string PrivacyPolicyLink = "";
    public string? TermConditionsLink;
    public GameObject? dialog;

    protected override void Start() => Call_Privacy();

    public void Call_Privacy()
    {
        PrivacyPolicyLink = BuildSettings.Current.PageAddresses.PrivacyPolicy;
        // The terms link has an address of its own in the build settings, so its control opens a real page.
        TermConditionsLink = BuildSettings.Current.PageAddresses.Terms;
        dialog = Transform.GetChild(0).GameObject;
        if (Settings.GetInt(FirstTimeKey, 0) != 0)
        {
            No();
        }
        else
        {
            dialog.SetActive(true);
        }
    }

    public void Yes()
    {
        Settings.SetInt(FirstTimeKey, 1);
        dialog?.SetActive(false);
        SceneManager.LoadScene(nextSceneIndex);
    }

    public void No()
    {
        dialog?.SetActive(false);
        SceneManager.LoadScene(nextSceneIndex);
    }

    public void openPrivacyPolicy() => UrlLauncher.Open(PrivacyPolicyLink);

    public void openTermPolicy() => UrlLauncher.Open(TermConditionsLink);

    public void setPrivayandTermsLink() => PrivacyPolicyLink = BuildSettings.Current.PageAddresses.PrivacyPolicy;
}
