using System.Globalization;
using Kerbside.Game.Ads;
using Kerbside.Game.Progress;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The level selection screen: opens one button per level up to the progress record, highlights and
/// preselects the highest open one, and starts the chosen level. Its static <see cref="levelno"/> is the
/// level being played.
/// </summary>
public sealed class LevelSelectionManager : Component
{
    /// <summary>The level being played (0 to 9).</summary>
    public static int levelno;

    public DebugModule? debugModule;

    /// <summary>The level buttons; element i is the button of level i.</summary>
    public GameObject[] rootObject = [];

    public bool isTestMode;

    public int unlockLevel;

    public Text? coin;

    protected override void Start()
    {
        Time.timeScale = 1f;
        ShowCoins();
        try
        {
            AdManger.ShowInterstitial();
            AdManger.HideBigBanner();
            AdManger.ShowBanner(BannerAdPosition.TopRight);
        }
        catch (Exception)
        {
        }
        if (isTestMode)
        {
            GameManager.instance.setCompleteLevel(unlockLevel);
            var c = GameManager.instance.unlockedLevels();
            Log(c.ToString(CultureInfo.InvariantCulture));
            UnlockLevel(c);
            return;
        }
        var completed = GameManager.instance.unlockedLevels();
        var selected = GameManager.instance.getSelectedLevel();
        Log(completed.ToString(CultureInfo.InvariantCulture));
        ShowCoins();
        if (completed == 0 && selected >= 0 && selected < rootObject.Length)
        {
            Highlight(rootObject[selected], true);
        }
        UnlockLevel(completed);
    }

    /// <summary>Opens the buttons of levels 1..<paramref name="index"/> and preselects the highest.</summary>
    public void UnlockLevel(int index)
    {
        Log("unlock level is ==>" + index.ToString(CultureInfo.InvariantCulture));
        // A record beyond the last button (damaged or hand-edited progress) opens every level rather than
        // failing half-way through the buttons.
        var n = Math.Min(index, rootObject.Length - 1);
        levelno = n;
        if (n < 1)
        {
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            var button = rootObject[i];
            button.GetComponent<Button>()!.Interactable = true;
            button.Transform.GetChild(1).GameObject.SetActive(false);
            if (button.GetComponent<ShineEffect>() is { } shine)
            {
                shine.Enabled = true;
            }
            if (i == n)
            {
                Highlight(button, true);
                levelno = n;
                Log("levelnois" + levelno.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    public void SelectedLevelNo(int index)
    {
        Click();
        levelno = index;
        foreach (var button in rootObject)
        {
            Highlight(button, false);
        }
        Highlight(rootObject[index], true);
        GameManager.instance.selectedLevel(index);
    }

    public void Next()
    {
        Click();
        GameManager.instance.selectedLevel(levelno);
        LoadingHandler.Levelindex = 5;
        LoadingHandler.isgameplay = true;
        SceneManager.LoadScene("LoadingScene");
    }

    public void Back()
    {
        Click();
        LoadingHandler.Levelindex = 3;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }

    /// <summary>The highlight is the button's outline and its animator together.</summary>
    private static void Highlight(GameObject button, bool on)
    {
        if (button.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = on;
        }
        if (button.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = on;
        }
    }

    private void ShowCoins()
    {
        if (coin is not null)
        {
            coin.Value = GameManager.instance.getCoin().ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Log(string text) => debugModule?.showlog(text);

    private static void Click() => Audio.AudioManager.instance!.GameObject.SendMessage("play", "Click");
}
