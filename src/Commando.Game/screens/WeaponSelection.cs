using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.screens;

/// <summary>The armoury: three categories of weapons on a turning stand, bought with coins and chosen for the next mission.</summary>
public sealed class WeaponSelection : Component
{
    /// <summary>The captions the buy button acts on; shown in the player's language, and a price as itself.</summary>
    public const string SelectCaption = "Select";
    public const string SelectedCaption = "Selected";
    private const string UnlocksCaption = "Unlocks";
    /// <summary>Turning speed set by a swipe: axis × this, in degrees per second.</summary>
    public const float SwipeFactor = -50f;
    public const float MaxTurnSpeed = 500f;
    /// <summary>How far the chosen category button stands out to the right.</summary>
    public const float TypeButtonOffset = 5f;

    // Fields in declaration order.
    public GameObject? WeaponParent;
    /// <summary>Degrees per second about the stand's vertical axis.</summary>
    public float rotateSpeed = 10f;
    public int pIndex = 1, sIndex = 1, mIndex = 1;
    public GameObject[] pWeapons = [], sWeapons = [], mWeapons = [];
    public GameObject[] pSpecs = [], sSpecs = [], mSpecs = [];
    public int ActiveUpdate = 1;
    public GameObject? Lock;
    public GameObject? BuyButton;
    public Text? Price;
    public Text? ButtonText;
    public GameObject? playBtn;
    public GameObject? purchaseBtn;
    public int[] PrimaryPrices = [], SecPrices = [], MeleePrices = [];
    public Text? MoneyText;
    public GameObject[] TypeButtons = [];
    public float typPosX;
    [StaticSlot] public static WeaponSelection? instance;
    public GameObject? nextBtn, prevBtn;

    /// <summary>Name of the touch controller over the stand that turns it.</summary>
    public const string SwipeControl = "GunSwipe";

    private int shownMoney = int.MinValue;

    protected override void OnEnable() =>
        AdManager.instance?.RunActions(PageType.Upgrade, Store.GetInt(StoreKeys.SelectedLevel), 0);

    protected override void OnStart()
    {
        Register(ref instance);
        ScreenSound.Music(muted: false);
        for (var slot = 1; slot <= 3; slot++)
            if (!Store.HasKey(StoreKeys.SelWeapon(slot))) Store.SetInt(StoreKeys.SelWeapon(slot), 1);
        Store.SetString(StoreKeys.PWepStatus(1), StoreKeys.Unlocked);
        Store.SetString(StoreKeys.SWepStatus(1), StoreKeys.Unlocked);
        Store.SetString(StoreKeys.MWepStatus(1), StoreKeys.Unlocked);
        HideAllWeaponsAndSpecs();
        updatePWeapon(false, false);
        if (TypeButtons.Length > 0) typPosX = TypeButtons[0].transform.position.X;
        pIndex = Store.GetInt(StoreKeys.SelWeapon(1));
        sIndex = Store.GetInt(StoreKeys.SelWeapon(2));
        mIndex = Store.GetInt(StoreKeys.SelWeapon(3));
        SelUpdateType(1);
    }

    protected override void OnFrame()
    {
        if (WeaponParent is not null)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotateSpeed * Clock.FrameTime * (MathF.PI / 180f));
            WeaponParent.transform.localRotation = Quaternion.Normalize(turn * WeaponParent.transform.localRotation);
        }
        var swipe = Runtime.TouchControls.GetAxis(SwipeControl, "Horizontal");
        if (swipe != 0f) rotateSpeed = TurnSpeedFor(swipe);
        var money = Wallet.Balance(Runtime);
        // Formatted only when it changes: no garbage every frame.
        if (MoneyText is not null && money != shownMoney)
        {
            shownMoney = money;
            MoneyText.text = money.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The stand's turning speed after a swipe of the given axis value.</summary>
    public static float TurnSpeedFor(float axis) => Math.Clamp(axis * SwipeFactor, -MaxTurnSpeed, MaxTurnSpeed);

    /// <summary>A category button: 1 primary, 2 secondary, 3 melee.</summary>
    public void SelUpdateType(int type)
    {
        ActiveUpdate = type;
        switch (type)
        {
            case 1: updatePWeapon(true, false); break;
            case 2: updateSWeapon(true, false); break;
            case 3: updateMWeapon(true, false); break;
        }
        for (var i = 0; i < 3 && i < TypeButtons.Length; i++)
        {
            var t = TypeButtons[i].transform;
            // A slide still running from the last choice would carry the button out again.
            Runtime.Tweens.Stop(TypeButtons[i]);
            var p = t.position;
            t.position = new Vector3(typPosX, p.Y, p.Z);
            ScreenMotion.Shadow(TypeButtons[i], false);
        }
        if (type >= 1 && type <= 3 && type <= TypeButtons.Length)
        {
            var chosen = TypeButtons[type - 1];
            ScreenMotion.MoveToX(chosen, typPosX + TypeButtonOffset, 0.2f);
            ScreenMotion.Shadow(chosen, true);
        }
    }

    public void next() => Step(true);

    public void prev() => Step(false);

    private void Step(bool inc)
    {
        switch (ActiveUpdate)
        {
            case 1: updatePWeapon(false, inc); break;
            case 2: updateSWeapon(false, inc); break;
            case 3: updateMWeapon(false, inc); break;
        }
    }

    public void updatePWeapon(bool updateonly, bool inc) => pIndex = Redraw(1, pIndex, updateonly, inc);
    public void updateSWeapon(bool updateonly, bool inc) => sIndex = Redraw(2, sIndex, updateonly, inc);
    public void updateMWeapon(bool updateonly, bool inc) => mIndex = Redraw(3, mIndex, updateonly, inc);

    public void HideAllWeaponsAndSpecs()
    {
        HideAll(pWeapons); HideAll(sWeapons); HideAll(mWeapons);
        HideAll(pSpecs); HideAll(sSpecs); HideAll(mSpecs);
    }

    private static void HideAll(GameObject[] objects)
    {
        foreach (var o in objects) o.SetActive(false);
    }

    private GameObject[] WeaponsOf(int category) => category switch { 1 => pWeapons, 2 => sWeapons, _ => mWeapons };
    private GameObject[] SpecsOf(int category) => category switch { 1 => pSpecs, 2 => sSpecs, _ => mSpecs };
    private int[] PricesOf(int category) => category switch { 1 => PrimaryPrices, 2 => SecPrices, _ => MeleePrices };
    private int IndexOf(int category) => category switch { 1 => pIndex, 2 => sIndex, _ => mIndex };

    private static string StatusKey(int category, int n) => category switch
    {
        1 => StoreKeys.PWepStatus(n),
        2 => StoreKeys.SWepStatus(n),
        _ => StoreKeys.MWepStatus(n),
    };

    /// <summary>The price of weapon n of a category; a weapon with no price cannot be bought.</summary>
    public int PriceOf(int category, int n)
    {
        var prices = PricesOf(category);
        return n >= 1 && n <= prices.Length ? prices[n - 1] : int.MaxValue;
    }

    public bool IsOwned(int category, int n) => n >= 1 && Store.GetString(StatusKey(category, n)) == StoreKeys.Unlocked;

    private int Redraw(int category, int index, bool updateonly, bool inc)
    {
        var weapons = WeaponsOf(category);
        var count = weapons.Length;
        if (count == 0) return index;
        // A stored selection beyond the shelf (a shorter weapon list) shows the nearest weapon instead.
        index = Math.Clamp(updateonly ? index : inc ? index + 1 : index - 1, 1, count);

        SetImage(true);
        nextBtn?.SetActive(index != count);
        prevBtn?.SetActive(index != 1);

        HideAllWeaponsAndSpecs();
        weapons[index - 1].SetActive(true);
        var specs = SpecsOf(category);
        if (index - 1 < specs.Length) specs[index - 1].SetActive(true);

        if (IsOwned(category, index))
        {
            Lock?.SetActive(false);
            SetCaption(SelectCaption);
            playBtn?.SetActive(true);
            purchaseBtn?.SetActive(false);
            // Without this a weapon drawn after the selected one would offer "Select" on a hidden button.
            BuyButton?.SetActive(true);
        }
        else if (category == 1 && Runtime.GetService<DailyPrizeTable>() is { PrizeWeapon: { } prizeWeapon, WeaponDay: { } weaponDay } && index == prizeWeapon)
        {
            // The calendar's own day number, so the card and the calendar say the same day.
            SetCaption(UnlocksCaption, Texts.Format("armoury.unlocksOn", Ordinal(weaponDay)));
            SetImage(false);
            Lock?.SetActive(true);
            if (Price is not null) Price.text = "";
            playBtn?.SetActive(false);
            purchaseBtn?.SetActive(true);
            BuyButton?.SetActive(true);
        }
        else
        {
            var price = PriceOf(category, index).ToString(CultureInfo.InvariantCulture);
            Lock?.SetActive(true);
            if (Price is not null) Price.text = price;
            playBtn?.SetActive(false);
            purchaseBtn?.SetActive(true);
            BuyButton?.SetActive(true);
            SetCaption(price);
        }

        if (index == Store.GetInt(StoreKeys.SelWeapon(category)))
        {
            SetCaption(SelectedCaption);
            BuyButton?.SetActive(false);
            if (category == 1)
            {
                playBtn?.SetActive(true);
                purchaseBtn?.SetActive(false);
            }
        }
        return index;
    }

    // What the caption stands for, so that the button does the same in every language.
    private string caption = "";

    private void SetCaption(string meaning, string? shown = null)
    {
        caption = meaning;
        shown ??= meaning switch
        {
            SelectCaption => Texts.Get("armoury.select"),
            SelectedCaption => Texts.Get("armoury.selected"),
            _ => meaning,
        };
        if (ButtonText is not null) ButtonText.text = shown;
    }

    // The button's own picture; with it off only the caption shows, and nothing takes a touch.
    private void SetImage(bool on)
    {
        if (BuyButton?.GetComponent<Image>() is { } image) image.enabled = on;
    }

    /// <summary>The buy/select button: what it does is read from its caption.</summary>
    public void BuyButtonAction()
    {
        var category = ActiveUpdate is >= 1 and <= 3 ? ActiveUpdate : 1;
        var index = IndexOf(category);
        if (caption == SelectCaption)
        {
            Store.SetInt(StoreKeys.SelWeapon(category), index);
            SetCaption(SelectedCaption);
            return;
        }
        if (caption == SelectedCaption) return;

        var price = PriceOf(category, index);
        var money = Wallet.Balance(Runtime);
        // Melee weapons need more than their price, not just as much.
        var affordable = category == 3 ? money > price : money >= price;
        if (price == int.MaxValue) return;
        if (!affordable)
        {
            // Too few coins: say how many are missing rather than doing nothing.
            Engine.Outside.Toasts.Of(Runtime).Show(NotEnoughCoins(price, money, category == 3));
            if (MoneyText is not null)
            {
                Runtime.Tweens.Stop(MoneyText.gameObject);
                Runtime.Tweens.ScaleFrom(MoneyText.gameObject, new System.Numerics.Vector3(1.35f, 1.35f, 1f), 0.4f,
                    new Engine.Tween.TweenArgs { Ease = Engine.Tween.Ease.Spring });
            }
            return;
        }
        // Coins are not spent on one click: the player is asked first, where the screen has the question.
        if (ConfirmPanel is not null)
        {
            pending = (category, index, price);
            if (ConfirmText is not null)
                ConfirmText.text = Texts.Format("armoury.buyQuestion", NameOf(category, index), price);
            Page.Show(ConfirmPanel, true);
            return;
        }
        Buy(category, index, price);
    }

    /// <summary>The question before a purchase, and its text; without them a purchase is made at once.</summary>
    public GameObject? ConfirmPanel;
    public Text? ConfirmText;

    private (int Category, int Index, int Price)? pending;

    /// <summary>The question's BUY: the purchase asked about is made, if the coins still reach.</summary>
    public void ConfirmPurchase()
    {
        if (ConfirmPanel is not null) Page.Show(ConfirmPanel, false);
        if (pending is not { } p) return;
        pending = null;
        var money = Wallet.Balance(Runtime);
        if (p.Category == 3 ? money > p.Price : money >= p.Price) Buy(p.Category, p.Index, p.Price);
    }

    /// <summary>The question's CANCEL (and the back key): nothing is spent.</summary>
    public void CancelPurchase()
    {
        pending = null;
        if (ConfirmPanel is not null) Page.Show(ConfirmPanel, false);
    }

    private string NameOf(int category, int index) =>
        Runtime.GetService<framework.WeaponCatalogue>()?.Get((framework.WeaponCategory)category, index)?.ShownName() ?? Texts.Get("armoury.thisWeapon");

    private void Buy(int category, int index, int price)
    {
        Wallet.Add(Runtime, -price, "bought " + CategoryName(category) + " " + index.ToString(CultureInfo.InvariantCulture));
        Trace.Begin("purchase").Str("category", CategoryName(category)).Int("index", index).Int("price", price).End();
        Store.SetString(StatusKey(category, index), StoreKeys.Unlocked);
        Store.SetInt(StoreKeys.SelWeapon(category), index);
        switch (category)
        {
            case 1: updatePWeapon(true, false); break;
            case 2: updateSWeapon(true, false); break;
            default: updateMWeapon(true, false); break;
        }
        SetCaption(SelectedCaption);
    }

    /// <summary>What the buy button says when the coins do not reach; melee weapons need one coin more than their price.</summary>
    public static string NotEnoughCoins(int price, int money, bool melee)
    {
        var missing = (long)price - money + (melee ? 1 : 0);
        return Texts.Format("armoury.notEnoughCoins", missing);
    }

    public static string CategoryName(int category) => category switch { 1 => "primary", 2 => "secondary", _ => "melee" };

    /// <summary>On to level selection, loaded in the background.</summary>
    public void Continue() => Runtime.Scenes.LoadInBackground(SceneNames.LevelSelection);

    public void GotoMenu() => Runtime.Scenes.Load(SceneNames.Menu);

    /// <summary>1st, 2nd, 3rd, 4th … 11th, 12th, 13th … 21st, 22nd in English; the language's own ordinals otherwise.</summary>
    public static string Ordinal(int n)
    {
        var tens = n % 100;
        var suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return Texts.Format("ordinal." + suffix, n);
    }
}
