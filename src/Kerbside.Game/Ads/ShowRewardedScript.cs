using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Ads;

/// <summary>
/// The driving scene's double-coins reward: offers the rewarded video, opens the reward panel when the
/// reward is earned, and the panel's collect control adds 600 coins and shows "600" as the level's reward.
/// </summary>
public sealed class ShowRewardedScript : Component
{
    public const int BonusCoins = 600;

    public static ShowRewardedScript? instance;

    public GameObject? RewardPnl;

    /// <summary>
    /// The reward figure of the current level-completed panel (the HUD's ScoreTxt), or none while no HUD is
    /// registered; the HUD sets this once so this code need not know its type.
    /// </summary>
    public static Func<Text?>? ScoreText { get; set; }

    protected override void OnEnable() => instance = this;

    // Only the registered component clears the slot, so disabling an older one keeps the newer target.
    protected override void OnDisable()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowRewardvideoScript() => AdManger.ShowRewardBasedVideo();

    public void GivingReward() => RewardPnl?.SetActive(true);

    public void Coins_DOuble()
    {
        var gm = GameManager.instance;
        gm.setCoin(gm.getCoin() + BonusCoins);
        if (ScoreText?.Invoke() is { IsAlive: true } score)
        {
            score.Value = "600";
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        ScoreText = null;
    }
}
