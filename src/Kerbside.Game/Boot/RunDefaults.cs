using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.Frontend;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;

namespace Kerbside.Game.Boot;

/// <summary>
/// What a run holds before its first screen: the persistent sound and music players, the advertising
/// configuration and the app-state listener. Scene 0 makes them on a normal start; a scene opened directly
/// gets them here, together with what the screens before it would have left: the stored level and a
/// record of the stored bus. The routing request keeps its program-start values.
/// </summary>
public static class RunDefaults
{
    private static AppOpenController? _appOpenController;

    /// <summary>The players and the services that live for the whole run; each is made once.</summary>
    public static void EnsureRunObjects(bool startAds = true)
    {
        PersistentPlayers.Ensure();
        Engine.Current.GetOrAddSystem<ServicesSystem>();
        if (!startAds)
        {
            return;
        }
        if (initAds.instance is not { IsAlive: true })
        {
            var units = BuildSettings.Current.Ads;
            var adsObject = new GameObject("initAds");
            // Kept across loads so its start-up survives the scene that made it.
            adsObject.KeepAcrossLoads();
            adsObject.AddComponent<initAds>(a =>
            {
                a.Android_InterestitialID = units.Interstitial;
                a.Android_BigBannerID = units.BigBanner;
                a.Android_BannerID = units.Banner;
                a.Android_RewardedVideoID = units.Rewarded;
                a.AppOpenID = units.AppOpen;
            });
        }
        if (_appOpenController is not { IsAlive: true })
        {
            _appOpenController = new GameObject("AppOpenController").AddComponent<AppOpenController>();
        }
    }

    /// <summary>
    /// Defaults for starting at <paramref name="buildIndex"/> instead of scene 0: the run objects, the
    /// level to play and the bus record. <paramref name="level"/> and <paramref name="bus"/> (the command
    /// line's --level and --bus) win over the stored choices; such a start skips the advertising start-up,
    /// as driving straight into a level always has.
    /// </summary>
    public static void ForDirectStart(int buildIndex, int? level = null, int? bus = null)
    {
        if (buildIndex == SceneNames.FirstIndex)
        {
            return;
        }
        EnsureRunObjects(startAds: level is null);
        var progress = GameManager.instance;
        LevelSelectionManager.levelno = level ?? Math.Clamp(progress.getSelectedLevel(), 0, 9);
        var buses = GameContent.Buses.Buses.Count;
        var stored = progress.GetSelectedCharacter();
        CharacterSelection.Provide(bus ?? (stored >= 0 && stored < buses ? stored : 0));
    }

    internal static void ResetForTests() => _appOpenController = null;
}
