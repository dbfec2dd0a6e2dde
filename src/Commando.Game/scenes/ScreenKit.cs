using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.sound;

namespace Commando.Game.scenes;

/// <summary>Pieces the progression screens share: the header strip, the coin counter, icons and buttons.</summary>
public static class ScreenKit
{
    /// <summary>A gold coin with a rim and a star stamped in it.</summary>
    public static Picture Coin() => coin.Value;

    // Made once for the whole process; a picture never changes after it is made.
    private static readonly Lazy<Picture> coin = new(() => Picture.Generate("coin", 64, 64, static (x, y) =>
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        if (r > 1f) return Color.clear;
        var edge = Math.Clamp((1f - r) * 24f, 0f, 1f);
        var angle = MathF.Atan2(dy, dx);
        var star = 0.42f + 0.16f * MathF.Cos(angle * 5f);
        var light = 0.85f + 0.25f * (0.5f - y);
        var (cr, cg, cb) = r > 0.8f ? (0.85f, 0.55f, 0.05f) : r < star * 0.9f ? (1f, 0.86f, 0.3f) : (0.95f, 0.7f, 0.1f);
        return new Color(cr * light, cg * light, cb * light, edge);
    }));

    /// <summary>A faint diagonal hazard stripe, for header strips.</summary>
    public static Picture Stripe() => stripe.Value;

    // Made once for the whole process; a picture never changes after it is made.
    private static readonly Lazy<Picture> stripe = new(() => Picture.Generate("stripe", 256, 32, static (x, y) =>
    {
        var band = (x * 16f + y * 2f) % 2f < 1f;
        return band ? new Color(0.95f, 0.66f, 0f, 0.16f) : new Color(0f, 0f, 0f, 0f);
    }));

    /// <summary>The strip across the top of a screen with its title.</summary>
    public static Image Header(Transform canvas, string title)
    {
        var bar = Ui.Panel(canvas, "Header", new Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 96)), Palette.Deep);
        var edge = Ui.Panel(bar.transform, "Edge", new Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 4)), Palette.Amber);
        edge.raycastTarget = false;
        var stripes = Ui.Panel(bar.transform, "Stripes", new Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -4), new(0, 14)), Color.white);
        stripes.sprite = Stripe();
        stripes.raycastTarget = false;
        var heading = Ui.Label(bar.transform, "Title", Place.Center(0, 0, 700, 70), title, 48, Palette.TextLight);
        heading.bold = true;
        return bar;
    }

    /// <summary>The coin counter at the top right; returns the text that shows the amount.</summary>
    public static Text Coins(Transform parent, float x = -150, float y = 48)
    {
        var pill = Ui.Panel(parent, "Coins", Place.At(1, 0, x, y, 230, 56), Palette.Night, cornerRadius: 1f);
        pill.outlineColor = Palette.Amber;
        pill.outlineWidth = 2;
        var icon = Ui.Panel(pill.transform, "CoinIcon", Place.At(0, 0.5f, 30, 0, 42, 42), Color.white);
        icon.sprite = Coin();
        icon.raycastTarget = false;
        var amount = Ui.Label(pill.transform, "MoneyText", Place.Fill(60, 0, 18, 0), "0", 32, Palette.Amber, TextAnchor.MiddleRight);
        amount.bold = true;
        return amount;
    }

    /// <summary>A wide action button with an outline, in the screens' style.</summary>
    public static Button Action(Transform parent, string name, Place place, string label, Action onClick, Color color, Color? labelColor = null, float fontSize = 30)
    {
        var button = Ui.Button(parent, name, place, label, onClick, color, fontSize, labelColor);
        var image = button.GetComponent<Image>()!;
        image.cornerRadius = 0.3f;
        image.outlineColor = new Color(1f, 1f, 1f, 0.25f);
        image.outlineWidth = 2;
        // The click on the press, as the menus' buttons do.
        button.gameObject.AddComponent<ButtonSound>(b => b.sound = GameSounds.Click);
        return button;
    }

    /// <summary>A padlock drawn from a body and a shackle ring.</summary>
    public static GameObject Padlock(Transform parent, string name, Place place, Color color)
    {
        var root = Ui.Element(parent, name, place);
        var shackle = Ui.Panel(root.transform, "Shackle", new Place(new(0.5f, 0.42f), new(0.5f, 0.42f), new(0.5f, 0.5f), new(0, 0), new(64, 64)), color);
        shackle.fillMethod = FillMethod.Radial360;
        shackle.fillOrigin = 270;
        shackle.fillAmount = 0.5f;
        shackle.raycastTarget = false;
        var body = Ui.Panel(root.transform, "Body", new Place(new(0.5f, 0.68f), new(0.5f, 0.68f), new(0.5f, 0.5f), new(0, 0), new(84, 62)), color, cornerRadius: 0.25f);
        body.raycastTarget = false;
        var hole = Ui.Panel(body.transform, "Keyhole", Place.Center(0, -2, 12, 22), Palette.Night, cornerRadius: 1f);
        hole.raycastTarget = false;
        return root.gameObject;
    }

    /// <summary>A dark translucent sheet over the whole screen.</summary>
    public static Image Shade(Transform parent, string name, float alpha = 0.55f)
    {
        var shade = Ui.Panel(parent, name, Place.Fill(), new Color(0.02f, 0.05f, 0.06f, alpha));
        shade.raycastTarget = false;
        return shade;
    }
}
