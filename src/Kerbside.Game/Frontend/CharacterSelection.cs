using System.Globalization;
using Kerbside.Game.Ads;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The vehicle selection screen and shop: browse the buses, buy one with coins, choose an owned one. Its
/// record stays readable after the screen is gone: the driving scene reads the chosen bus from
/// <see cref="instance"/>.<see cref="Busno"/>.
/// </summary>
public sealed class CharacterSelection : Component
{
    public const string NotEnoughCoins = "Not Enough Coins";
    public const string PurchaseSuccess = "Purchase Success";
    public const string Unlocked = "UNLOCKED";
    public const string PricePrefix = "Price: ";

    private const float TweenSeconds = 0.5f;

    public static CharacterSelection? instance;

    public CharacterSpecs[] items = [];

    public GameObject[] Characters = [];

    public DebugModule? debugModule;

    public int index;

    public int Busno;

    public Image[] SliderImg = [];

    public Text? _detail;

    public Button? _selectBtn;

    public Button? btnBuy;

    public Text? Coins;

    public Text? txtMsg;

    public int dumy;

    /// <summary>The bus on display: the browse position without its sign.</summary>
    public int Displayed => Math.Abs(index);

    /// <summary>
    /// A development entry for starting the driving scene directly (command line, tests, benchmarks): a
    /// record of <paramref name="busno"/>, put in <see cref="instance"/> whatever was there. It belongs to no
    /// screen and goes with the next scene load like a visited shop does, so the next shop still registers.
    /// </summary>
    public static CharacterSelection Provide(int busno)
    {
        var holder = new GameObject("CharacterSelectionRecord");
        holder.SetActive(false);
        var record = holder.AddComponent<CharacterSelection>(c => c.Busno = busno);
        instance = record;
        return record;
    }

    protected override void Awake()
    {
        // A screen whose scene has gone counts as none, so every visit replaces the registration.
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
        }
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        try
        {
            AdManger.ShowInterstitial();
            AdManger.HideBigBanner();
            AdManger.ShowBanner(BannerAdPosition.TopRight);
        }
        catch (Exception)
        {
        }
        UnlockOwned();
        var stored = GameManager.instance.GetSelectedCharacter();
        // A stored bus the shop no longer sells (content changed) opens the first one.
        index = stored >= 0 && stored < items.Length ? stored : 0;
        setItem(index);
        if (index < Characters.Length)
        {
            Characters[index].SetActive(true);
        }
        ShowCoins();
    }

    public void setItem(int ind)
    {
        if (Characters.Length == 0)
        {
            return;
        }
        Log(ind.ToString(CultureInfo.InvariantCulture));
        var item = items[ind];
        _detail!.Value = item.ItemPrice.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < items.Length; i++)
        {
            Characters[i].SetActive(i == ind);
        }
        for (var i = 0; i < 3; i++)
        {
            SliderImg[i].TweenFill(item.SpecsValues[i], TweenSeconds).SetEase(EaseType.Linear);
        }
        if (item.islocked)
        {
            _selectBtn!.Interactable = false;
            btnBuy!.Interactable = true;
            _detail.TweenText(PricePrefix + item.ItemPrice.ToString(CultureInfo.InvariantCulture), TweenSeconds, scramble: true).SetEase(EaseType.Linear);
        }
        else
        {
            _selectBtn!.Interactable = true;
            _detail.TweenText(Unlocked, TweenSeconds).SetEase(EaseType.Linear);
            btnBuy!.Interactable = false;
        }
    }

    public void btnNextItem(int value)
    {
        Click();
        // The remainder keeps the sign of the dividend: stepping back from 0 runs -1, -2, ... and shows 1, 2, ....
        index = (index + value) % items.Length;
        Log(index.ToString(CultureInfo.InvariantCulture));
        setItem(Displayed);
    }

    public void buyItem()
    {
        Click();
        var d = Displayed;
        Platform.Core.Log.Info(d.ToString(CultureInfo.InvariantCulture));
        var item = items[d];
        if (!item.islocked)
        {
            return;
        }
        var coins = GameManager.instance.getCoin();
        if (coins < item.ItemPrice)
        {
            txtMsg!.Value = NotEnoughCoins;
            return;
        }
        GameManager.instance.setCoin(coins - item.ItemPrice);
        ShowCoins();
        GameManager.instance.UnlockCharacter(d + 1);
        txtMsg!.Value = PurchaseSuccess;
        item.islocked = false;
        item.ItemPrice = 0;
        // The buses below the new count are owned now, as the next start will show them: none of them can
        // be bought again, which would spend coins on a bus already owned (and, buying a cheaper one,
        // lower the stored count and lose the dearer bus at the next start).
        for (var i = 0; i < GameManager.instance.getUnlockCharacter() && i < items.Length; i++)
        {
            items[i].islocked = false;
        }
        _detail!.TweenText(Unlocked, TweenSeconds).SetEase(EaseType.Linear);
        _selectBtn!.Interactable = true;
        btnBuy!.Interactable = false;
    }

    public void btnSelect()
    {
        Click();
        var d = Displayed;
        Log("Index is " + d.ToString(CultureInfo.InvariantCulture));
        Busno = d;
        GameManager.instance.SelectedCharacter(d);
        LoadingHandler.Levelindex = 4;
        SceneManager.LoadScene("LoadingScene");
    }

    public void Back()
    {
        Click();
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }

    public void inPnl(GameObject pnl) => Tween.Scale(pnl.Transform, 1f, TweenSeconds).SetEase(EaseType.Linear);

    public void outPnl(GameObject pnl) => Tween.Scale(pnl.Transform, 0f, TweenSeconds).SetEase(EaseType.Linear);

    /// <summary>The ownership rule: every bus below the stored unlock count is owned (the count is read afresh each step).</summary>
    private void UnlockOwned()
    {
        for (var i = 0; i < GameManager.instance.getUnlockCharacter() && i < items.Length; i++)
        {
            dumy = GameManager.instance.getUnlockCharacter();
            Log("dumy us" + dumy.ToString(CultureInfo.InvariantCulture));
            items[i].islocked = false;
        }
    }

    private void ShowCoins() => Coins!.Value = GameManager.instance.getCoin().ToString(CultureInfo.InvariantCulture);

    private void Log(string text) => debugModule?.showlog(text);

    private static void Click() => Audio.AudioManager.instance!.GameObject.SendMessage("play", "Click");
}
