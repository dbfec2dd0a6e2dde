/*
 * Builds the weapon shop: a canvas of controls over a small 3D room, all wired to one
 * WeaponSelection controller on the canvas. Build makes the room first, then creates each control
 * and hands it to the controller, whose methods serve as the button callbacks. Models, Specs and
 * Prices each walk a catalogue list in its own order, so one index means the same weapon in the
 * model, sheet and price arrays. The small components at the end work by polling: each frame they
 * read what the controller has changed and adjust badge, caption or tab colours to match.
 */
using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Render;
using Commando.Engine.UI;
using Commando.Game.framework.models;
using Commando.Game.framework;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The armoury: category tabs, the turning stand with its step buttons, the weapon's panel, buying and going on.</summary>
public static class WeaponSelectionScene
{
    /// <summary>
    /// The order gives the type number (index + 1). Lower-cased, each name ends a text key such as
    /// "armoury.tab.primary"; Specs builds the same keys from its category argument, so the words
    /// must agree in both places.
    /// </summary>
    private static readonly string[] TabNames = ["PRIMARY", "SECONDARY", "MELEE"];
    /// <summary>
    /// These name the scene objects; the words on screen come from the texts "armoury.bar.0" to
    /// "armoury.bar.3". The order must match the best, values and shown arrays in Specs.
    /// </summary>
    private static readonly string[] BarNames = ["DAMAGE", "FIRE RATE", "CLIP", "RANGE"];

    public static void Build(Runtime rt, WeaponCatalogue catalogue)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        // The controller has to exist before the controls, because its methods are passed to the
        // buttons as they are made. Its fields fill up step by step, so it is complete only when
        // Build returns.
        var controller = canvas.gameObject.AddComponent<WeaponSelection>();
        var stand = ArmouryStage(rt);

        ScreenKit.Header(canvas, Texts.Get("armoury.title"));
        controller.MoneyText = ScreenKit.Coins(canvas);
        BackTarget.ForButton(ScreenKit.Action(canvas, "GotoMenu", Place.At(0, 0, 110, 48, 170, 58), Texts.Get("armoury.menu"), controller.GotoMenu, Palette.Teal, fontSize: 26));

        // Category tabs down the left.
        var tabs = new GameObject[3];
        var tabImages = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy made inside the loop body, so each button's callback keeps its own number. A
            // callback that used i + 1 would read the shared loop variable after the loop and pass
            // 4 from every tab.
            var type = i + 1;
            // Tops step by 90 for a height of 70, which leaves 20 units between tabs: 190, 280,
            // 370.
            var tab = Ui.Element(canvas, "Type" + type, Place.At(0, 0, 150, 190 + i * 90, 230, 70));
            var shadow = Ui.Panel(tab.transform, "Shadow", Place.Fill(-6, 8, -2, -10), new Color(0f, 0f, 0f, 0.55f), cornerRadius: 0.3f);
            shadow.raycastTarget = false;
            shadow.gameObject.SetActive(false);
            tabImages[i] = ScreenKit.Action(tab.transform, "TypeButton" + type, Place.Fill(), Texts.Get("armoury.tab." + TabNames[i].ToLowerInvariant()), () => controller.SelUpdateType(type), Palette.Deep, fontSize: 26)
                .GetComponent<Image>()!;
            tabs[i] = tab.gameObject;
        }
        controller.TypeButtons = tabs;
        // One TabLook colours all the tab images, so it is added to the first tab alone. The
        // images must be in type order, as it compares index + 1 with the active type.
        tabs[0].AddComponent<TabLook>(l => l.tabs = tabImages);

        // The stand: a pedestal, the weapon on it, the lock over it, the step buttons either side; dragging across turns it.
        var area = Ui.Element(canvas, "Stand", new Place(new(0, 0), new(0, 1), new(0, 0.5f), new(290, 10), new(560, -200)));
        // The panel is fully transparent but gives the touch pad its area. The pad's control name
        // is the constant on WeaponSelection, so both sides refer to the same control.
        var swipe = Ui.Panel(area.transform, "GunSwipe", Place.Fill(), Color.clear);
        swipe.gameObject.AddComponent<TouchPad>(p => p.controlName = WeaponSelection.SwipeControl);

        // The holders hang under the stand and share its centre, so the weapons of all categories
        // overlap there; Build itself does not pick which one shows.
        controller.pWeapons = Models(catalogue.primary, WeaponCategory.Primary, stand.transform, "P");
        controller.sWeapons = Models(catalogue.secondary, WeaponCategory.Secondary, stand.transform, "S");
        controller.mWeapons = Models(catalogue.melee, WeaponCategory.Melee, stand.transform, "M");

        var lockIcon = ScreenKit.Padlock(area.transform, "Lock", Place.Center(0, -10, 140, 140), Palette.Amber);
        controller.Lock = lockIcon;
        controller.prevBtn = ScreenKit.Action(area.transform, "Prev", Place.At(0, 0.5f, 40, 0, 64, 96), "<", controller.prev, Palette.Deep, fontSize: 44).gameObject;
        controller.nextBtn = ScreenKit.Action(area.transform, "Next", Place.At(1, 0.5f, -40, 0, 64, 96), ">", controller.next, Palette.Deep, fontSize: 44).gameObject;
        Ui.Label(area.transform, "Hint", Place.At(0.5f, 1, 0, -60, 520, 30), Texts.Get("armoury.hint"), 20, Palette.TextDim);

        // The weapon's panel on the right.
        var side = Ui.Panel(canvas, "Panel", new Place(new(1, 0), new(1, 1), new(1, 0.5f), new(-30, 5), new(380, -230)), Palette.Panel, cornerRadius: 0.06f);
        side.outlineColor = Palette.PanelEdge;
        side.outlineWidth = 2;
        // Every sheet fills this same panel, one over another, and Build leaves the choice of the
        // visible one to others. The three calls keep categories apart, so bars compare a weapon
        // with its own category.
        controller.pSpecs = Specs(side.transform, catalogue.primary, "Primary");
        controller.sSpecs = Specs(side.transform, catalogue.secondary, "Secondary");
        controller.mSpecs = Specs(side.transform, catalogue.melee, "Melee");

        var purchase = Ui.Element(side.transform, "purchaseBtn", Place.At(0.5f, 1, 0, -142, 340, 44));
        var coin = Ui.Panel(purchase.transform, "Coin", Place.At(0.5f, 0.5f, -60, 0, 34, 34), Color.white);
        coin.sprite = ScreenKit.Coin();
        coin.raycastTarget = false;
        Ui.Label(purchase.transform, "PriceLabel", Place.At(0, 0.5f, 70, 0, 140, 40), Texts.Get("armoury.price"), 24, Palette.TextDim, TextAnchor.MiddleLeft);
        controller.Price = Ui.Label(purchase.transform, "Price", Place.At(0.5f, 0.5f, 90, 0, 180, 40), "0", 32, Palette.Amber, TextAnchor.MiddleLeft);
        controller.Price.bold = true;
        controller.purchaseBtn = purchase.gameObject;

        var buy = ScreenKit.Action(side.transform, "BuyButton", Place.At(0.5f, 1, 0, -90, 320, 66), Texts.Get("armoury.select"), controller.BuyButtonAction, Palette.Amber, Palette.Night, 30);
        controller.BuyButton = buy.gameObject;
        // Looked up before BuyWord becomes a child of the button; afterwards the search could find
        // that label instead of the button's own caption.
        controller.ButtonText = buy.gameObject.GetComponentInChildren<Text>();
        var buyWord = Ui.Label(buy.transform, "BuyWord", Place.At(0, 0.5f, 70, 0, 110, 50), Texts.Get("armoury.buy"), 30, Palette.Night);
        buyWord.bold = true;
        // The controller writes one caption for several states, and BuyCaption works out from its
        // text whether it is a price, so the wording and this check depend on each other.
        buy.gameObject.AddComponent<BuyCaption>(c =>
        {
            c.caption = controller.ButtonText;
            c.buyWord = buyWord;
            c.image = buy.GetComponent<Image>();
        });
        // Has the same place and size as the buy button, since the two take turns: EquippedBadge
        // shows one when the other is off.
        var equipped = Ui.Label(side.transform, "Equipped", Place.At(0.5f, 1, 0, -90, 320, 66), Texts.Get("armoury.equipped"), 30, Palette.PanelEdge);
        equipped.bold = true;
        // Sits on the canvas rather than on the badge or the button, so switching either of those
        // off does not switch off the component that watches them.
        canvas.gameObject.AddComponent<EquippedBadge>(b =>
        {
            b.buyButton = buy.gameObject;
            b.badge = equipped.gameObject;
        });

        // The question before coins are spent.
        var ask = Ui.Panel(canvas, "ConfirmPurchase", Place.Fill(), new Color(0f, 0f, 0f, 0.6f));
        var card = Ui.Panel(ask.transform, "Card", Place.Center(0, 0, 620, 260), Palette.Panel, cornerRadius: 0.08f);
        card.outlineColor = Palette.Amber;
        card.outlineWidth = 2;
        controller.ConfirmText = Ui.Label(card.transform, "Question", Place.At(0.5f, 0, 0, 80, 560, 90), "", 30, Palette.TextLight);
        ScreenKit.Action(card.transform, "ConfirmBuy", Place.At(0.5f, 1, -130, -60, 220, 70), Texts.Get("armoury.buy"), controller.ConfirmPurchase, Palette.Amber, Palette.Night, 30);
        BackTarget.ForButton(ScreenKit.Action(card.transform, "CancelBuy", Place.At(0.5f, 1, 130, -60, 220, 70), Texts.Get("common.cancel"), controller.CancelPurchase, Palette.Deep, fontSize: 28));
        ask.gameObject.SetActive(false);
        controller.ConfirmPanel = ask.gameObject;

        // Going on: shown while the weapon on the stand is owned.
        var play = Ui.Element(canvas, "playBtn", Place.At(1, 1, -220, -55, 380, 80));
        ScreenKit.Action(play.transform, "Continue", Place.Fill(), Texts.Get("armoury.continue"), controller.Continue, Palette.Amber, Palette.Night, 36);
        controller.playBtn = play.gameObject;
        controller.WeaponParent = stand;
        // The price arrays must come from the same lists as the models and sheets above, because a
        // weapon is found in all of them by index.
        controller.PrimaryPrices = Prices(catalogue.primary);
        controller.SecPrices = Prices(catalogue.secondary);
        controller.MeleePrices = Prices(catalogue.melee);
    }

    /// <summary>
    /// Copies the prices in list order, weapon number n at index n − 1. An empty list gives an
    /// empty array, and later changes to a weapon's price do not reach the copy.
    /// </summary>
    private static int[] Prices(List<WeaponData> weapons)
    {
        var prices = new int[weapons.Count];
        for (var i = 0; i < prices.Length; i++) prices[i] = weapons[i].price;
        return prices;
    }

    /// <summary>The armoury's room in 3D: dim air, a key light, a lit pedestal and the turning stand the weapons sit on.</summary>
    private static GameObject ArmouryStage(Runtime rt)
    {
        var env = rt.CreateObject("Environment");
        env.AddComponent<SceneEnvironment>(e =>
        {
            e.skyTop = Palette.Night;
            e.skyHorizon = new Color(0.09f, 0.2f, 0.23f);
            e.fogColor = Palette.Deep;
            e.fogStart = 8f;
            e.fogEnd = 30f;
            e.ambient = new Color(0.42f, 0.48f, 0.52f);
        });
        var sun = rt.CreateObject("KeyLight", env.transform);
        // The light's forward runs left, down and away from the camera, so it falls on the side of
        // the weapons that faces the viewer.
        sun.transform.localRotation = levels.LevelBuilder.LookRotation(new Vector3(-0.4f, -0.7f, -0.6f));
        sun.AddComponent<DirectionalLight>(l => { l.color = new Color(1f, 0.95f, 0.88f); l.intensity = 1.25f; });

        var eye = rt.CreateObject("StandCamera");
        eye.tag = Prefabs.MainCameraTag;
        eye.transform.localPosition = new Vector3(0.16f, 0.2f, 1.5f);
        // Target minus position gives (0, −0.24, −1.5): straight ahead and about 9 degrees down.
        // Eye and target share x = 0.16, so the stand at x = 0 appears left of centre, clear of
        // the panel on the right. The position must be set before this line reads it.
        eye.transform.localRotation = levels.LevelBuilder.LookRotation(new Vector3(0.16f, -0.04f, 0f) - eye.transform.localPosition);
        eye.AddComponent<Camera>(c => { c.fieldOfView = 42f; c.nearClip = 0.05f; c.farClip = 60f; });

        var pedestal = rt.CreateObject("Pedestal");
        pedestal.transform.localPosition = new Vector3(0, -0.32f, 0);
        Prefabs.Part(pedestal.transform, "Base", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.5f), Palette.Deep);
        Prefabs.Part(pedestal.transform, "Rim", PrimitiveShape.Cylinder, new Vector3(0, 0.065f, 0), new Vector3(0.92f, 0.012f, 0.52f), new Color(0.12f, 0.42f, 0.4f));
        Prefabs.Part(pedestal.transform, "Floor", PrimitiveShape.Plane, new Vector3(0, -0.07f, 0), new Vector3(30, 1, 30), new Color(0.07f, 0.12f, 0.14f));

        // Stands apart from the pedestal instead of under it, so turning this object turns the
        // weapons and leaves the pedestal and floor still.
        var stand = rt.CreateObject("WeaponParent");
        stand.transform.localPosition = new Vector3(0, -0.08f, 0);
        return stand;
    }

    /// <summary>Longest side a weapon of each category is given on the stand, in metres, so that none leaves the stand's part of the screen.</summary>
    public static float StandLength(WeaponCategory category) => category switch
    {
        WeaponCategory.Primary => 0.78f,
        WeaponCategory.Secondary => 0.42f,
        _ => 0.62f,
    };

    // Guns lie across the view, muzzle to the right; each weapon is sized to its category's length and centred on the stand.
    private static GameObject[] Models(List<WeaponData> weapons, WeaponCategory category, Transform stand, string prefix)
    {
        var models = new GameObject[weapons.Count];
        for (var i = 0; i < weapons.Count; i++)
        {
            var holder = stand.gameObject.Runtime.CreateObject(prefix + "Weapon" + (i + 1).ToString(CultureInfo.InvariantCulture), stand);
            // A quarter turn of −90 degrees about Y carries the model's forward (−z) to +x, which
            // is the right of the camera's view.
            holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
            var model = WeaponModels.Build(category, weapons[i].model, holder.transform, viewModel: false);
            var box = ModelBox(model);
            var size = box.Max - box.Min;
            var longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // Scales evenly by the longest side: a primary weapon 1.3 long gets 0.78 / 1.3 = 0.6.
            // A model without size keeps scale 1 instead of dividing by zero. The scale is on the
            // holder, so the centring offset set on the model below shrinks with it and can stay
            // in unscaled units.
            holder.transform.localScale = new Vector3(longest > 0 ? StandLength(category) / longest : 1f);
            // The grip is the model's origin; the middle of the weapon goes over the stand's axis instead.
            model.transform.localPosition = -(box.Min + box.Max) / 2;
            models[i] = holder;
        }
        return models;
    }

    /// <summary>The box round a model's parts, in the model's own frame.</summary>
    public static Bounds ModelBox(GameObject model)
    {
        var parts = new List<MeshRenderer>();
        model.GetComponentsInChildren(parts, includeInactive: true);
        Matrix4x4.Invert(model.transform.WorldMatrix, out var toModel);
        var box = Bounds.Empty;
        // Multiplying by the inverse takes each part from its own frame through the world into the
        // model's frame, in that order. The holder's turn and place therefore drop out, and the
        // box stays lined up with the model's axes.
        foreach (var r in parts) box = box.Encapsulate(PrimitiveBounds.World(r.shape, r.transform.WorldMatrix * toModel));
        // With no parts the box would still be Bounds.Empty; a zero-sized box at the origin makes
        // Models use scale 1 and no offset.
        return parts.Count == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : box;
    }

    /// <summary>
    /// Goes over the list twice: first for the highest value of each figure, then to build one
    /// sheet per weapon with bars measured against those highs. An empty list gives no sheets.
    /// </summary>
    private static GameObject[] Specs(Transform panel, List<WeaponData> weapons, string category)
    {
        var best = new float[4];
        foreach (var w in weapons)
        {
            // Damage counts as a whole shot: 8 pellets of 10 rank as 80.
            best[0] = MathF.Max(best[0], w.damage * w.pellets);
            best[1] = MathF.Max(best[1], w.fireRate);
            best[2] = MathF.Max(best[2], w.clip);
            best[3] = MathF.Max(best[3], w.range);
        }
        var specs = new GameObject[weapons.Count];
        for (var i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            var sheet = Ui.Element(panel, category + "Sheet" + (i + 1).ToString(CultureInfo.InvariantCulture), Place.Fill());
            Ui.Label(sheet.transform, "Category", Place.At(0.5f, 0, 0, 34, 340, 30),
                Texts.Format("armoury.category", Texts.Get("armoury.tab." + category.ToLowerInvariant()), i + 1, weapons.Count), 20, Palette.TextDim);
            var name = Ui.Label(sheet.transform, "Name", Place.At(0.5f, 0, 0, 72, 340, 46), w.ShownName().ToUpperInvariant(), 34, Palette.TextLight);
            name.bold = true;
            float[] values = [w.damage * w.pellets, w.fireRate, w.clip, w.range];
            // The damage text gives one pellet's damage and the pellet count, while its bar uses
            // their product. Weapons that are not firearms show "-" for the clip, and their clip
            // bar stays empty below.
            string[] shown =
            [
                w.pellets > 1 ? Texts.Format("armoury.pellets", Number(w.damage), w.pellets) : Number(w.damage),
                Texts.Format("armoury.perSecond", Number(w.fireRate)),
                w.IsFirearm ? w.clip.ToString(CultureInfo.InvariantCulture) : "-",
                Texts.Format("armoury.metres", Number(w.range)),
            ];
            for (var b = 0; b < 4; b++)
            {
                var y = 128 + b * 50;
                Ui.Label(sheet.transform, BarNames[b], Place.At(0, 0, 100, y, 160, 26), Texts.Get("armoury.bar." + b), 20, Palette.TextDim, TextAnchor.MiddleLeft);
                Ui.Label(sheet.transform, BarNames[b] + "Value", Place.At(1, 0, -90, y, 140, 26), shown[b], 20, Palette.TextLight, TextAnchor.MiddleRight);
                var track = Ui.Panel(sheet.transform, BarNames[b] + "Bar", Place.At(0.5f, 0, 0, y + 24, 320, 12), Palette.Deep, cornerRadius: 1f);
                track.raycastTarget = false;
                var fill = Ui.Panel(track.transform, "Fill", Place.Fill(), b == 0 ? Palette.Danger : Palette.Amber, cornerRadius: 1f);
                fill.fillMethod = FillMethod.Horizontal;
                // A share of the category's best: 20 against 80 fills 0.25. The floor of 0.04
                // keeps a weak value visible, as 1 against 80 would be 0.0125; on the 320-unit
                // track it is 12.8 units. A best of 0 gives an empty bar and avoids dividing by
                // zero.
                fill.fillAmount = best[b] > 0 && (b != 2 || w.IsFirearm) ? MathF.Max(0.04f, values[b] / best[b]) : 0f;
                fill.raycastTarget = false;
            }
            specs[i] = sheet.gameObject;
        }
        return specs;
    }

    /// <summary>
    /// Whole numbers and values from 10 up show no decimals, smaller fractions at most one: 4 gives
    /// "4", 2.46 gives "2.5", 12.7 gives "13".
    /// </summary>
    private static string Number(float v) => v.ToString(v >= 10 || v == MathF.Floor(v) ? "0" : "0.#", CultureInfo.InvariantCulture);
}

/// <summary>Shows "equipped" where the buy button stood once the weapon on the stand is the one carried.</summary>
public sealed class EquippedBadge : Component
{
    public GameObject? buyButton;
    public GameObject? badge;

    protected override void OnFrame()
    {
        if (buyButton is null || badge is null) return;
        // Reads the button's own flag, not its parents', so hiding a parent does not bring up the
        // badge. Code that switches the button needs no knowledge of the badge.
        badge.SetActive(!buyButton.activeSelf);
    }
}

/// <summary>
/// Says "BUY" beside a price on the buy button, and keeps the caption readable when the button's picture is off
/// (the daily prize's "Unlocks on" line stands on the dark panel).
/// </summary>
public sealed class BuyCaption : Component
{
    public Text? caption;
    public Text? buyWord;
    public Image? image;

    protected override void OnFrame()
    {
        if (caption is null || buyWord is null) return;
        // A caption counts as a price when its first character is an ASCII digit: "250" does,
        // "SELECT" and an empty text do not. A price text must therefore not begin with a sign or
        // a currency mark.
        var isPrice = caption.text.Length > 0 && char.IsAsciiDigit(caption.text[0]);
        buyWord.gameObject.SetActive(isPrice && image is { enabled: true });
        var rect = caption.rectTransform;
        // A price gives up 120 units at the left, where BuyWord stands; other captions get nearly
        // the full width.
        if (rect is not null) Ui.Apply(rect, isPrice ? Place.Fill(120, 4, 8, 4) : Place.Fill(8, 4, 8, 4));
        // Amber is for a picture that exists but is off. With no image at all the caption stays
        // dark, and BuyWord is hidden by the test above.
        caption.color = image is { enabled: false } ? Palette.Amber : Palette.Night;
    }
}

/// <summary>Colours the chosen category tab, the one standing out with its shadow.</summary>
public sealed class TabLook : Component
{
    public Image[] tabs = [];

    protected override void OnFrame()
    {
        // Without a controller the active type is 0, which matches no tab because types start at
        // 1, so all tabs take the resting colour.
        var active = WeaponSelection.instance?.ActiveUpdate ?? 0;
        for (var i = 0; i < tabs.Length; i++) tabs[i].color = active == i + 1 ? Palette.Teal : Palette.Deep;
    }
}
