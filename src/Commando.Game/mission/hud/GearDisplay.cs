using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.mission.hud;

/// <summary>Above the weapon panel: the gun's fire mode, the grenades carried and the bullet-time meter.</summary>
/// <remarks>Presentation only; each text is written again only when what it shows changes.</remarks>
public sealed class GearDisplay : Component
{
    public static readonly Color SlowTime = Color.Hex("#7FD8FF");

    public WeaponSet? Weapons;
    public GrenadeBelt? Belt;
    public FPSPlayer? Player;
    public Text? ModeText;
    public Text? GrenadeText;
    public Image? MeterFill;
    public Image? MeterBack;

    private string shownMode = "?";
    private int shownCount = -1, shownKind = -1;

    protected override void OnFrame()
    {
        var w = Weapons?.current;
        var mode = w is { IsFirearm: true, IsFlamethrower: false } ? w.mode : "";
        if (ModeText is not null && !ReferenceEquals(mode, shownMode))
        {
            shownMode = mode;
            ModeText.text = mode.Length == 0 ? "" : Texts.Get(FireModeKey(mode));
        }
        if (Belt is { } belt && GrenadeText is not null && (belt.SelectedCount != shownCount || belt.selected != shownKind))
        {
            shownCount = belt.SelectedCount;
            shownKind = belt.selected;
            GrenadeText.text = belt.Selected is { } kind ? Texts.Format("hud.grenades", Texts.Get(GrenadeKey(kind.name)), shownCount) : "";
            GrenadeText.color = shownCount > 0 ? Palette.TextLight : Palette.TextDim;
        }
        if (Player is { } p && MeterFill is not null)
        {
            MeterFill.fillAmount = p.bulletTimeMeter;
            MeterFill.color = p.bulletTimeActive ? Color.white : SlowTime;
        }
    }

    /// <summary>The text key of a fire mode's name.</summary>
    public static string FireModeKey(string mode) => "firemode." + mode;

    /// <summary>The text key of a grenade kind's name.</summary>
    public static string GrenadeKey(string kind) => "grenade." + kind.ToLowerInvariant();

    /// <summary>The row's place over the weapon panel (<see cref="MissionHud.WeaponPanelPlace"/>), and on a touch screen.</summary>
    public static readonly Place RowPlace = Place.At(0, 1, 170, -146, 300, 34), RowTouchPlace = Place.At(1, 1, -170, -140, 300, 34);

    /// <summary>Builds the display's row over the weapon panel of the mission's display.</summary>
    public static GearDisplay Build(Transform hud, GameObject player)
    {
        var row = Ui.Panel(hud, "GearPanel", RowPlace, new Color(0, 0, 0, 0.35f), cornerRadius: 0.4f);
        row.raycastTarget = false;
        var mode = Ui.Label(row.transform, "FireMode", Place.At(0, 0.5f, 44, 0, 80, 30), "", 18, Palette.Amber);
        mode.bold = true;
        var grenades = Ui.Label(row.transform, "Grenades", Place.At(0, 0.5f, 140, 0, 120, 30), "", 18, Palette.TextLight);
        var back = Ui.Panel(row.transform, "BulletTime", Place.At(1, 0.5f, -46, 0, 76, 10), new Color(1, 1, 1, 0.15f), cornerRadius: 0.5f);
        back.raycastTarget = false;
        var fill = Ui.Panel(back.transform, "Fill", Place.Fill(), SlowTime, cornerRadius: 0.5f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        var set = player.GetComponentInChildren<WeaponSet>(true);
        return row.gameObject.AddComponent<GearDisplay>(d =>
        {
            d.Weapons = set;
            d.Belt = set?.GetComponent<GrenadeBelt>();
            d.Player = player.GetComponent<FPSPlayer>();
            d.ModeText = mode;
            d.GrenadeText = grenades;
            d.MeterFill = fill;
            d.MeterBack = back;
        });
    }
}
