/*
 * Drives the vehicle selection screen in a headless engine and checks browsing, buying, selecting
 * and what survives a restart. A test seeds the coins, the unlock count and the stored selection
 * through OpenShop, acts by click, key or pad, then compares the live screen with the settings
 * store. Settings must be written before the scene opens, because the screen takes its starting
 * bus and locks from them. Restart swaps in a new engine over the same store and reloads the
 * content, so ownership seen afterwards comes from the stored count.
 */
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.Frontend;

/// <summary>The vehicle selection and shop over the shipped catalog: 0, 900, 2400 and 4500 coins, the first bus owned.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly FrontendFixture _f = new();

    public void Dispose()
    {
        // Null unless the test called Restart. The newer host goes first, since it runs on the
        // settings that belong to the fixture.
        _restarted?.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Looked up again on each access, so after a scene change or a restart it gives the current
    /// screen. A test that compares two screens has to keep the earlier one in a local.
    /// </summary>
    private static CharacterSelection Shop => FrontendFixture.Get<CharacterSelection>("CharacterSelection");

    private static string Detail => Shop._detail!.Value;

    /// <summary>
    /// The unlocked argument is a count, not an index: 2 means buses 0 and 1 are owned. With 0 the
    /// first bus is still owned.
    /// </summary>
    private void OpenShop(int coins = 0, int unlocked = 0, int selected = 0)
    {
        _f.Settings.SetInt("coins", coins);
        _f.Settings.SetInt("UnlockCharacter", unlocked);
        _f.Settings.SetInt("SelectedCharacter", selected);
        // The catalog's shop records are the shop's assets: start each visit from the shipped ones.
        GameContent.Load(LevelContent.ShippedLevels.ContentDir, synthesiseSound: false);
        _f.Open(SceneNames.VehicleSelectionIndex);
        // A full-screen ad takes all input until it is closed, so it has to go before a test
        // clicks or presses anything.
        _f.CloseAd();
        _f.StepSeconds(0.6);
    }

    /// <summary>A restart: a new engine over the same settings, the content as shipped, the shop opened again.</summary>
    private void Restart()
    {
        // The old engine goes before the content is replaced. Reloading the catalog also drops the
        // locks opened by a purchase in memory, so a bus that is unlocked after this was unlocked
        // from the settings.
        _f.Engine.Dispose();
        var settings = _f.Settings;
        GameContent.Load(LevelContent.ShippedLevels.ContentDir, synthesiseSound: false);
        var host = new Kerbside.Platform.Hosting.HeadlessHost(new EngineOptions { Settings = settings, Scenes = GameScenes.Build() });
        _restarted = host;
        host.Engine.AddSystem(new Kerbside.Platform.Services.ServicesSystem());
        RunDefaults.ForDirectStart(SceneNames.VehicleSelectionIndex);
        host.Engine.Scenes.LoadScene(SceneNames.VehicleSelectionIndex);
        host.StepSeconds(0.7);
    }

    private Kerbside.Platform.Hosting.HeadlessHost? _restarted;

    /// <summary>
    /// One flag for each bus in shop order, so the index is the bus number. It reads the locks of
    /// the current items, not the stored count.
    /// </summary>
    private bool[] Owned => [.. Shop.items.Select(i => !i.islocked)];

    [Fact]
    public void A_fresh_start_shows_the_first_bus_owned_with_its_bars_and_only_its_model()
    {
        OpenShop();
        Assert.Equal(0, Shop.Displayed);
        Assert.Equal(CharacterSelection.Unlocked, Detail);
        Assert.True(Shop._selectBtn!.Interactable);
        Assert.False(Shop.btnBuy!.Interactable);
        Assert.Equal(GameContent.Buses.Buses[0].Shop.SpecsValues, Shop.SliderImg.Select(i => i.FillAmount).ToArray());
        Assert.Equal([true, false, false, false], Shop.Characters.Select(c => c.ActiveSelf).ToArray());
        // The model on the stand is the one the driving scene drives: the bus factory's, with its controller.
        Assert.NotNull(Shop.Characters[0].GetComponent<VehicleController>());
        Assert.Equal("CITY COACH", FrontendFixture.Get<Text>("BusName").Value);
    }

    // steps of the arrows from bus 0 and the bus shown after each
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 1, 2, 3, 0 })]
    [InlineData(new[] { -1, -1, -1, -1 }, new[] { 1, 2, 3, 0 })]
    [InlineData(new[] { -1, 1, 1 }, new[] { 1, 0, 1 })]
    public void The_arrows_wrap_around_and_a_step_back_from_the_first_bus_shows_the_second(int[] steps, int[] shown)
    {
        // The expected rows fit a signed running total whose size modulo four picks the bus.
        // Totals -1, -2, -3, -4 show 1, 2, 3, 0, and the steps -1, 1, 1 give totals -1, 0, 1 and
        // so show 1, 0, 1.
        OpenShop();
        var seen = new List<int>();
        foreach (var step in steps)
        {
            _f.Click(step < 0 ? "PreviousButton" : "NextButton");
            // The bus number and its model change with the click itself, while the detail text is
            // read only after the 0.6 seconds below.
            seen.Add(Shop.Displayed);
            Assert.True(Shop.Characters[Shop.Displayed].ActiveSelf);
        }
        Assert.Equal(shown, seen);
        _f.StepSeconds(0.6);
        var last = shown[^1];
        // Bus 0 is owned and shows the unlocked text; the row that ends on bus 1 expects its
        // catalog price behind the prefix.
        Assert.Equal(last == 0 ? CharacterSelection.Unlocked : CharacterSelection.PricePrefix + GameContent.Buses.Buses[last].Shop.ItemPrice, Detail);
    }

    /// <summary>
    /// Bus 1 costs 900: 1000 coins leave 100, and exactly 900 is still enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 100)]
    [InlineData(900, 0)]
    public void Buying_with_enough_coins_spends_them_unlocks_the_bus_at_once_and_after_a_restart(int coins, int left)
    {
        OpenShop(coins);
        _f.Tap(Key.Right);
        Assert.Equal(1, Shop.Displayed);
        _f.StepSeconds(0.6);
        Assert.Equal("Price: 900", Detail);
        _f.Tap(Key.Enter);
        Assert.Equal(CharacterSelection.PurchaseSuccess, Shop.txtMsg!.Value);
        Assert.Equal(left, _f.Settings.GetInt("coins"));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Shop.Coins!.Value);
        // The stored value is the bought index plus one, so buying bus 1 writes 2.
        Assert.Equal(2, _f.Settings.GetInt("UnlockCharacter"));
        Assert.True(Shop._selectBtn!.Interactable);
        Assert.False(Shop.btnBuy!.Interactable);
        _f.StepSeconds(0.6);
        Assert.Equal(CharacterSelection.Unlocked, Detail);

        Restart();
        Assert.Equal([true, true, false, false], Owned);
    }

    /// <summary>
    /// 899 is one coin short of the price of bus 1. The refusal must leave both the coins and the
    /// unlock count as they were.
    /// </summary>
    [Fact]
    public void Too_few_coins_say_so_and_spend_nothing()
    {
        OpenShop(coins: 899);
        _f.Click("NextButton");
        _f.Click("BuyButton");
        Assert.Equal(CharacterSelection.NotEnoughCoins, Shop.txtMsg!.Value);
        Assert.Equal(899, _f.Settings.GetInt("coins"));
        Assert.Equal(0, _f.Settings.GetInt("UnlockCharacter"));
        Assert.False(Shop._selectBtn!.Interactable);
        Assert.Equal(ScreenKitBad, Shop.txtMsg.Color);
    }

    private static UiColor ScreenKitBad => Kerbside.Game.Scenes.ScreenKit.Bad;

    [Fact]
    public void A_locked_bus_cannot_be_selected_by_pointer_or_key()
    {
        OpenShop(coins: 0);
        _f.Click("NextButton");
        // Taken after browsing to the locked bus, so the comparison below shows that neither
        // refused attempt changed it.
        var busno = CharacterSelection.instance!.Busno;
        _f.Click("SelectButton");
        // A scene change would need frames to take effect; without them the scene check would pass
        // even if selecting had worked.
        _f.Step(2);
        Assert.Equal(SceneNames.VehicleSelectionIndex, _f.Scene);
        // Enter presses buy on a locked bus, and buying fails for want of coins.
        _f.Tap(Key.Enter);
        _f.Step(2);
        Assert.Equal(SceneNames.VehicleSelectionIndex, _f.Scene);
        Assert.Equal(busno, CharacterSelection.instance.Busno);
        Assert.Equal(0, _f.Settings.GetInt("SelectedCharacter"));
    }

    [Fact]
    public void Selecting_records_the_bus_goes_to_the_level_selection_and_the_record_outlives_the_screen()
    {
        OpenShop(unlocked: 2);
        _f.TapPad(PadButton.DPadLeft);
        Assert.Equal(1, Shop.Displayed);
        // Kept because the scene change destroys this screen. The static registration still
        // returns the same dead object, which is how the chosen bus number reaches later scenes.
        var shop = Shop;
        Assert.Same(shop, CharacterSelection.instance);
        _f.TapPad(PadButton.A);
        // The target is set by the press itself; the scene arrives later by way of the loading,
        // hence the wait of up to 6 seconds.
        Assert.Equal(4, LoadingHandler.Levelindex);
        Assert.Equal(1, _f.Settings.GetInt("SelectedCharacter"));
        _f.WaitForScene(SceneNames.LevelSelectionIndex, 6);
        Assert.False(shop.IsAlive);
        Assert.Same(shop, CharacterSelection.instance);
        Assert.Equal(1, CharacterSelection.instance!.Busno);
    }

    [Fact]
    public void Coming_back_opens_on_the_stored_bus_and_the_new_screen_takes_the_registration()
    {
        OpenShop(unlocked: 2, selected: 1);
        Assert.Equal(1, Shop.Displayed);
        var first = Shop;
        _f.Tap(Key.Escape);
        Assert.Equal((2, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        _f.WaitForScene(SceneNames.MainMenuIndex, 7);
        // Makes the way back by hand: the loading scene goes on to the scene chosen by Levelindex,
        // here the vehicle selection.
        LoadingHandler.Levelindex = 3;
        SceneManager.LoadScene(SceneNames.Loading);
        _f.WaitForScene(SceneNames.VehicleSelectionIndex, 7);
        _f.Step(2);
        Assert.NotSame(first, Shop);
        Assert.Same(Shop, CharacterSelection.instance);
        Assert.Equal(1, Shop.Displayed);
    }

    /// <summary>
    /// A new screen takes the registration over from a destroyed one, as the test above shows, but
    /// not from one that is still alive.
    /// </summary>
    [Fact]
    public void A_live_screen_keeps_its_registration_against_a_second_one()
    {
        OpenShop();
        var live = CharacterSelection.instance;
        var second = new GameObject("Second").AddComponent<CharacterSelection>();
        Assert.Same(live, CharacterSelection.instance);
        Assert.NotSame(second, CharacterSelection.instance);
    }

    /// <summary>
    /// Three owned buses are 0 to 2, so one step from the stored bus 2 reaches the locked bus 3.
    /// Its price of 4500 leaves 500 of the 5000 coins, and the count becomes 4.
    /// </summary>
    [Fact]
    public void Buying_the_last_bus_is_remembered_after_a_restart()
    {
        OpenShop(coins: 5000, unlocked: 3, selected: 2);
        _f.Tap(Key.Right);
        Assert.Equal(3, Shop.Displayed);
        _f.Tap(Key.Enter);
        Assert.Equal(500, _f.Settings.GetInt("coins"));
        Assert.Equal(4, _f.Settings.GetInt("UnlockCharacter"));
        Restart();
        Assert.Equal([true, true, true, true], Owned);
    }

    [Fact]
    public void Buying_a_bus_owns_the_cheaper_ones_below_it_at_once_as_the_next_start_does()
    {
        OpenShop(coins: 2400);
        // Two steps back give a total of -2, which shows bus 2; its price is exactly the 2400
        // coins held.
        _f.Tap(Key.Left);
        _f.Tap(Key.Left);
        Assert.Equal(2, Shop.Displayed);
        _f.Tap(Key.Enter);
        Assert.Equal(0, _f.Settings.GetInt("coins"));
        // One step forward from -2 gives -1, which shows bus 1, not bus 3.
        _f.Tap(Key.Right);
        Assert.Equal(1, Shop.Displayed);
        // Bus 1 came with the count of three: it offers select, not a second purchase.
        Assert.True(Shop._selectBtn!.Interactable);
        Assert.False(Shop.btnBuy!.Interactable);
        Assert.Equal([true, true, true, false], Owned);
        // The same flags before and after prove that the locks opened in memory by the purchase
        // agree with those worked out from the stored count.
        Restart();
        Assert.Equal([true, true, true, false], Owned);
    }
}
