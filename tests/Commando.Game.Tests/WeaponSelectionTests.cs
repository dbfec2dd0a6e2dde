/*
 * Checks the weapon selection screen: browsing three categories, buying, selecting, the reward
 * weapon, the turning stand and the ways out. ScreenRig opens the scene on a store seeded by the
 * test, and the tests then act either through clicks on named buttons or by calling the screen's
 * methods. Results are read from the screen's public fields, from the store that holds coins,
 * ownership and carried weapons, and from the recorded events. Weapon and slot numbers count from
 * 1, while the screen's arrays count from 0.
 */
using Commando.Engine.UI;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class WeaponSelectionTests
{
    /// <summary>
    /// Looked up at each use, so a rig must have opened the scene before a test touches it.
    /// </summary>
    private static WeaponSelection Screen => WeaponSelection.instance!;
    private static string Caption => Screen.ButtonText!.text;

    [Fact]
    public void A_fresh_install_owns_and_selects_weapon_1_of_each_category_and_hides_the_buy_button()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection);
        for (var slot = 1; slot <= 3; slot++) Assert.Equal(1, rig.Store.GetInt(StoreKeys.SelWeapon(slot)));
        Assert.Equal(StoreKeys.Unlocked, rig.Store.GetString(StoreKeys.PWepStatus(1)));
        Assert.Equal(StoreKeys.Unlocked, rig.Store.GetString(StoreKeys.SWepStatus(1)));
        Assert.Equal(StoreKeys.Unlocked, rig.Store.GetString(StoreKeys.MWepStatus(1)));
        Assert.Equal(1, Screen.ActiveUpdate);
        Assert.Equal(1, Screen.pIndex);
        Assert.True(Screen.pWeapons[0].activeSelf);
        // Counts over all three categories together, so a model left showing in another category
        // fails too.
        Assert.Single(Screen.pWeapons.Concat(Screen.sWeapons).Concat(Screen.mWeapons), w => w.activeSelf);
        Assert.Equal("Selected", Caption);
        Assert.False(Screen.BuyButton!.activeSelf);
        Assert.True(Screen.playBtn!.activeSelf);
        Assert.False(Screen.Lock!.activeSelf);
        Assert.Single(rig.Events("actions"), e => e.GetProperty("page").GetString() == "Upgrade");
    }

    /// <summary>
    /// The second figure is how many coins the purse holds beyond the price. Melee with 0 is
    /// refused and with 1 is bought, while the other categories are bought at the exact price.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, -1, false)]
    [InlineData(3, 0, false)]
    [InlineData(3, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(2, 5, true)]
    public void A_purchase_needs_the_price_and_a_melee_weapon_one_coin_more(int category, int extra, bool bought)
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection);
        var price = Screen.PriceOf(category, 2);
        // The purse is filled after the scene opens because the price is first read from the
        // screen.
        rig.Store.SetInt(StoreKeys.TotalMoney, price + extra);
        // The category is chosen first, since next moves within the active one; it goes from
        // weapon 1 to weapon 2.
        Screen.SelUpdateType(category);
        Screen.next();
        Assert.Equal(price.ToString(), Caption);
        Assert.Equal(price.ToString(), Screen.Price!.text);
        Assert.True(Screen.Lock!.activeSelf);

        Screen.BuyButtonAction();
        // Coins are spent only once the question is answered.
        Assert.Equal(bought, Screen.ConfirmPanel!.activeSelf);
        Assert.False(Screen.IsOwned(category, 2));
        // Called in the refused cases as well, where no question is open, and must then change
        // nothing.
        Screen.ConfirmPurchase();
        Assert.Equal(bought, Screen.IsOwned(category, 2));
        // A purchase takes the price and leaves just the extra: melee at one coin over ends with 1
        // coin. A refusal leaves the whole sum.
        Assert.Equal(bought ? extra : price + extra, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal(bought ? 2 : 1, rig.Store.GetInt(StoreKeys.SelWeapon(category)));
        Assert.Equal(bought ? "Selected" : price.ToString(), Caption);
        Assert.Equal(bought ? 1 : 0, rig.Events("purchase").Count);
        // Too few coins is said, with how many more are needed.
        Assert.Equal(bought ? "" : WeaponSelection.NotEnoughCoins(price, price + extra, category == 3), Engine.Outside.Toasts.Of(rig.Runtime).Current);
    }

    /// <summary>
    /// 1200 - 800 leaves 400 missing. For melee the purse must exceed the price, so 800 coins
    /// against a price of 800 are 1 short.
    /// </summary>
    [Theory]
    [InlineData(1200, 800, false, "Not enough coins: 400 more needed")]
    [InlineData(800, 800, true, "Not enough coins: 1 more needed")]
    public void The_missing_coins_are_counted_as_the_purchase_rule_counts_them(int price, int money, bool melee, string said) =>
        Assert.Equal(said, WeaponSelection.NotEnoughCoins(price, money, melee));

    [Fact]
    public void Buying_secondary_weapon_3_takes_its_shown_price_and_carries_it_at_once()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection, new() { [StoreKeys.TotalMoney] = 100000 });
        rig.Host.Click("TypeButton2");
        rig.Host.Click("Next");
        rig.Host.Click("Next");
        Assert.Equal(3, Screen.sIndex);
        // Weapon 3 is entry 2 of the price list.
        var price = Screen.SecPrices[2];
        Assert.Equal(price.ToString(), Caption);
        rig.Host.Click("BuyButton");
        // The first click only opens the question, so the purse must still be full here.
        Assert.Equal(100000, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Contains(price.ToString(), Screen.ConfirmText!.text);
        rig.Host.Click("ConfirmBuy");
        Assert.Equal(100000 - price, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal(StoreKeys.Unlocked, rig.Store.GetString(StoreKeys.SWepStatus(3)));
        Assert.Equal(3, rig.Store.GetInt(StoreKeys.SelWeapon(2)));
        // Carrying a new secondary weapon must leave the primary slot's choice alone.
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.SelWeapon(1)));

        var purchase = Assert.Single(rig.Events("purchase"));
        Assert.Equal("secondary", purchase.GetProperty("category").GetString());
        Assert.Equal(3, purchase.GetProperty("index").GetInt32());
        Assert.Equal(price, purchase.GetProperty("price").GetInt32());
        var coins = Assert.Single(rig.Events("coins"));
        Assert.Equal(100000 - price, coins.GetProperty("balance").GetInt32());
        // The money label is read after a further step, which gives the screen a frame to show the
        // new balance.
        rig.Host.Step();
        Assert.Equal((100000 - price).ToString(), Screen.MoneyText!.text);
    }

    [Fact]
    public void A_purchase_asks_first_and_cancel_or_the_back_key_spends_nothing()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection, new() { [StoreKeys.TotalMoney] = 100000 });
        rig.Host.Click("Next");
        rig.Host.Click("BuyButton");
        Assert.True(Screen.ConfirmPanel!.activeSelf);
        rig.Host.Click("CancelBuy");
        Assert.False(Screen.ConfirmPanel.activeSelf);
        rig.Host.Click("BuyButton");
        // Escape is held for one step and the feed is then removed, so the screen sees a single
        // press. That press must close the question only: the scene stays the same.
        rig.Host.Feed = i => i.SetKey(Engine.Input.Key.Escape, true);
        rig.Host.Step();
        rig.Host.Feed = null;
        rig.Host.Step();
        Assert.False(Screen.ConfirmPanel.activeSelf);
        Assert.Equal(SceneNames.WeaponSelection, rig.Scene);
        Assert.Equal(100000, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.False(Screen.IsOwned(1, 2));
        Assert.Empty(rig.Events("purchase"));
    }

    [Fact]
    public void Select_stores_an_owned_weapon_and_pressing_again_does_nothing()
    {
        // The weapon is seeded as owned but not as carried, which is the state that offers Select.
        var rig = ScreenRig.Open(SceneNames.WeaponSelection, strings: new() { [StoreKeys.MWepStatus(2)] = StoreKeys.Unlocked });
        rig.Host.Click("TypeButton3");
        rig.Host.Click("Next");
        Assert.Equal("Select", Caption);
        Assert.True(Screen.BuyButton!.activeSelf);
        rig.Host.Click("BuyButton");
        Assert.Equal(2, rig.Store.GetInt(StoreKeys.SelWeapon(3)));
        Assert.Equal("Selected", Caption);
        // Counting the store events before and after shows that the second press writes nothing at
        // all, not even the same value again.
        var writes = rig.Events("store").Count;
        Screen.BuyButtonAction();
        Assert.Equal(writes, rig.Events("store").Count);
        Assert.Empty(rig.Events("purchase"));
    }

    [Fact]
    public void Going_from_the_selected_weapon_to_an_owned_one_offers_select_on_a_visible_button()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection, strings: new() { [StoreKeys.PWepStatus(2)] = StoreKeys.Unlocked });
        // The test needs this starting point: the button is hidden for the carried weapon, and
        // stepping to the next one has to bring it back.
        Assert.False(Screen.BuyButton!.activeSelf);
        Screen.next();
        Assert.Equal("Select", Caption);
        Assert.True(Screen.BuyButton.activeSelf);
        // The object being active is not enough; the interface must also find it as a button that
        // can be pressed.
        Assert.NotNull(rig.Runtime.Ui.FindButton("BuyButton"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_step_buttons_hide_at_the_ends_of_each_category(int category)
    {
        ScreenRig.Open(SceneNames.WeaponSelection);
        Screen.SelUpdateType(category);
        Assert.False(Screen.prevBtn!.activeSelf);
        Assert.True(Screen.nextBtn!.activeSelf);
        var count = category switch { 1 => Screen.pWeapons.Length, 2 => Screen.sWeapons.Length, _ => Screen.mWeapons.Length };
        // Three presses more than there are weapons show that the index stops at the last one
        // instead of running past it or wrapping round to the first.
        for (var i = 0; i < count + 3; i++) Screen.next();
        var index = category switch { 1 => Screen.pIndex, 2 => Screen.sIndex, _ => Screen.mIndex };
        Assert.Equal(count, index);
        Assert.False(Screen.nextBtn.activeSelf);
        Assert.True(Screen.prevBtn.activeSelf);
        for (var i = 0; i < count + 3; i++) Screen.prev();
        Assert.False(Screen.prevBtn.activeSelf);
    }

    /// <summary>
    /// 11, 12 and 13 take "th" although they end in 1, 2 and 3, while 21, 22 and 103 follow their
    /// last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "1st"), InlineData(2, "2nd"), InlineData(3, "3rd"), InlineData(4, "4th"), InlineData(8, "8th")]
    [InlineData(11, "11th"), InlineData(12, "12th"), InlineData(13, "13th"), InlineData(21, "21st"), InlineData(22, "22nd"), InlineData(103, "103rd")]
    public void Ordinals_read_as_they_are_spoken(int n, string ordinal) => Assert.Equal(ordinal, WeaponSelection.Ordinal(n));

    [Fact]
    public void Primary_weapon_10_names_its_daily_reward_day_until_the_prize_unlocks_it()
    {
        // A million coins are in the purse, so it is not a lack of money that keeps this weapon
        // from being bought.
        var rig = ScreenRig.Open(SceneNames.WeaponSelection, new() { [StoreKeys.LastReward] = 3, [StoreKeys.TotalMoney] = 1000000 });
        // Nine steps from weapon 1 lead to weapon 10.
        for (var i = 0; i < 9; i++) Screen.next();
        Assert.Equal(10, Screen.pIndex);
        Assert.Equal("Unlocks on  8th day", Caption);
        // Only the button's image is switched off here, and that alone must be enough for the
        // interface not to find the button.
        Assert.False(Screen.BuyButton!.GetComponent<Image>()!.enabled);
        Assert.Null(rig.Runtime.Ui.FindButton("BuyButton"));

        // The eighth day's prize: owned and carried.
        rig.Store.SetString(StoreKeys.PWepStatus(10), StoreKeys.Unlocked);
        rig.Store.SetInt(StoreKeys.SelWeapon(1), 10);
        // The store is written behind the screen's back, so the screen has to be told to read the
        // weapon's state again.
        Screen.updatePWeapon(true, false);
        Assert.Equal("Selected", Caption);
        Assert.True(Screen.BuyButton.GetComponent<Image>()!.enabled);
        Assert.False(Screen.Lock!.activeSelf);
    }

    /// <summary>
    /// The speed is -50 times the axis, held between -500 and 500: 0.5 gives -25, while 20 would
    /// give -1000 and stops at -500.
    /// </summary>
    [Theory]
    [InlineData(20f, -500f)]
    [InlineData(-1f, 50f)]
    [InlineData(-30f, 500f)]
    [InlineData(0.5f, -25f)]
    public void A_swipe_sets_the_turning_speed_within_its_clamps(float axis, float speed) =>
        Assert.Equal(speed, WeaponSelection.TurnSpeedFor(axis));

    [Fact]
    public void Dragging_across_the_stand_sets_the_speed_which_stays_after_the_finger_lifts()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection);
        Assert.Equal(10f, Screen.rotateSpeed);
        var stand = rig.Runtime.Ui.RectOf(rig.Runtime.Find("GunSwipe")!.GetComponent<Image>()!)!.Value;
        var at = stand.center;
        // The callback captures the variable itself, so changing it below moves the finger without
        // a new feed. The first step only puts the finger down; the speed can change from the
        // second on.
        rig.Host.Feed = i => i.SetPointer(at, true);
        rig.Host.Step();
        at += new System.Numerics.Vector2(-40, 0);
        rig.Host.Step();
        var turning = Screen.rotateSpeed;
        Assert.True(turning > 0f, $"speed {turning}");
        // A jump far beyond the width of the screen drives the speed into its lower clamp.
        at += new System.Numerics.Vector2(4000, 0);
        rig.Host.Step();
        Assert.Equal(-500f, Screen.rotateSpeed);
        rig.Host.Feed = i => i.SetPointer(at, false);
        // Thirty steps with the finger up give the speed time to fall back, which it must not do.
        rig.Host.Step(30);
        Assert.Equal(-500f, Screen.rotateSpeed);
        rig.Host.Feed = null;
    }

    [Fact]
    public void The_chosen_category_button_stands_out_with_its_shadow()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection);
        Screen.SelUpdateType(2);
        // The chosen button slides out over a fifth of a second.
        rig.Host.RunFor(0.3f);
        var x = Screen.TypeButtons.Select(b => b.transform.position.X).ToArray();
        // Only the middle button may stand 5 further out, and the exact comparison requires the
        // slide to have ended on that place.
        Assert.Equal([Screen.typPosX, Screen.typPosX + 5, Screen.typPosX], x);
        var shadows = Screen.TypeButtons.Select(b => b.transform.Find("Shadow")!.gameObject.activeSelf).ToArray();
        Assert.Equal([false, true, false], shadows);
    }

    [Fact]
    public void Continue_loads_level_selection_in_the_background_and_menu_goes_home()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection);
        rig.Host.Click("Continue");
        // Right after the click the old scene is still the current one, because level selection is
        // being loaded behind it; the next line allows up to 2 s for the change.
        Assert.Equal(SceneNames.WeaponSelection, rig.Scene);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == SceneNames.LevelSelection, 2f));
        // The event list covers the scenes passed on the way, so a short visit to the loading
        // scene would be caught even though it is over by now.
        Assert.DoesNotContain(rig.Events("scene"), e => e.GetProperty("name").GetString() == SceneNames.Loading);

        var again = ScreenRig.Open(SceneNames.WeaponSelection);
        again.Host.Click("GotoMenu");
        again.Host.Step();
        Assert.Equal(SceneNames.Menu, again.Scene);
    }

    [Fact]
    public void The_watch_to_unlock_label_names_its_videos()
    {
        var rig = ScreenRig.Open(SceneNames.WeaponSelection);
        var text = rig.Runtime.CreateObject("Label").AddComponent<Text>();
        // Both fields are set in the callback, so the component has its count and label before the
        // step in which the text is checked.
        rig.Runtime.CreateObject("Watch").AddComponent<WatchToUnlockWeapon>(w => { w.TotalViews = 3; w.WatchText = text; });
        rig.Host.Step();
        Assert.Equal("Watch 3 videos\nto unlock", text.text);
    }
}
