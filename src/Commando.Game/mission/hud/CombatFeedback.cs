using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.mission.hud;

/// <summary>
/// What the fight tells the player on screen: a red flash from the side a hit came from, a hit marker round the
/// crosshair, a pulsing border while health is low and a word under the crosshair while the clip runs low.
/// </summary>
/// <remarks>Presentation only: it reads the player, the weapon set and the view each frame and decides nothing.</remarks>
public sealed class CombatFeedback : Component
{
    public static readonly Color Hurt = Color.Hex("#FF2A1F");
    public static readonly Color Marker = new(1, 1, 1, 1);
    public static readonly Color KillMarker = Color.Hex("#FF453A");
    public static readonly Color Warning = Color.Hex("#FFB340");
    /// <summary>Hurt for a player who tells red from green poorly: a strong orange.</summary>
    public static readonly Color HurtSafe = Color.Hex("#FF7A00");

    /// <summary>Seconds a damage flash and a hit marker last.</summary>
    public const float FlashTime = 0.8f, MarkerTime = 0.3f;
    /// <summary>Health below this share of the maximum is low.</summary>
    public const float LowHealth = FPSPlayer.LowHealthShare;
    /// <summary>A clip at or below this share of a full one is low.</summary>
    public const float LowClip = 0.25f;

    /// <summary>The text keys of the ammunition cues.</summary>
    public const string ReloadCue = "hud.reload", ReloadingCue = "hud.reloading", LowAmmoCue = "hud.lowAmmo", NoAmmoCue = "hud.noAmmo";

    public FPSPlayer? Player;
    public WeaponSet? Weapons;
    public Transform? View;
    public Text? AmmoText;
    public Text? HealthText;

    /// <summary>Bands along each edge, outermost first: front (top), behind (bottom), left, right.</summary>
    public Image[] Top = [], Bottom = [], Left = [], Right = [];
    public Image[] HitMarks = [];
    public Text? AmmoCue;

    /// <summary>How strongly each edge shows the last hit, 0 to 1; for tests and the look of it.</summary>
    public float front, behind, left, right;
    public float flash { get; private set; }
    public float marker { get; private set; }
    public bool lowHealth { get; private set; }

    private int seenDamage, seenHits;
    private float flashStart = -10f, markStart = -10f;
    private bool markKill, markHead;
    private Color ammoColour, healthColour;
    private bool coloursKept;

    protected override void OnStart()
    {
        seenDamage = Player?.damageCount ?? 0;
        seenHits = Weapons?.hitsLanded ?? 0;
    }

    protected override void OnFrame()
    {
        var now = Clock.GameTime;
        if (!coloursKept)
        {
            coloursKept = true;
            ammoColour = AmmoText?.color ?? Marker;
            healthColour = HealthText?.color ?? Marker;
        }
        if (Player is { } p && p.damageCount != seenDamage)
        {
            seenDamage = p.damageCount;
            flashStart = now;
            Aim(p.lastDamageFrom);
        }
        var settings = HostSettings.Of(Runtime);
        flash = Fade(now - flashStart, FlashTime) * settings.FlashScale;

        lowHealth = Player is { } q && q.maximumHitPoints > 0 && q.hitPoints >= 1f && q.hitPoints < q.maximumHitPoints * LowHealth
            && !(GameManager.instance?.PlayerDead ?? false);
        // Reduced flashes keep the low-health border steady.
        var pulse = !lowHealth ? 0f : settings.ReducedFlash ? 0.3f : 0.35f + 0.25f * MathF.Sin(now * 6f);
        var hurt = settings.SafeColours ? HurtSafe : Hurt;
        Edge(Top, MathF.Max(front * flash, pulse), hurt);
        Edge(Bottom, MathF.Max(behind * flash, pulse), hurt);
        Edge(Left, MathF.Max(left * flash, pulse), hurt);
        Edge(Right, MathF.Max(right * flash, pulse), hurt);
        if (HealthText is not null) HealthText.color = lowHealth ? hurt : healthColour;

        if (Weapons is { } set && set.hitsLanded != seenHits)
        {
            seenHits = set.hitsLanded;
            markStart = now;
            markKill = set.lastHitKilled;
            markHead = set.lastHitHead;
        }
        marker = Fade(now - markStart, MarkerTime);
        var colour = markKill ? KillMarker : Marker;
        var reach = markHead || markKill ? 1.35f : 1f;
        for (var i = 0; i < HitMarks.Length; i++)
        {
            var m = HitMarks[i];
            m.color = colour with { a = marker };
            var rt = m.GetComponent<RectTransform>()!;
            var sx = i % 2 == 0 ? -1f : 1f;
            var sy = i < 2 ? -1f : 1f;
            var d = (11f + 4f * (1f - marker)) * reach;
            rt.anchoredPosition = new Vector2(sx * d, sy * d);
        }

        AmmoCues();
    }

    // The hit's direction in the view: ahead shows at the top, behind at the bottom, and the sides at the sides.
    private void Aim(Vector3? from)
    {
        if (from is not { } source || View is null || Player is null)
        {
            front = behind = left = right = 0.6f;
            return;
        }
        var to = source - Player.transform.position;
        to.Y = 0;
        var forward = View.forward;
        forward.Y = 0;
        if (to.LengthSquared() < 1e-4f || forward.LengthSquared() < 1e-6f)
        {
            front = behind = left = right = 0.6f;
            return;
        }
        to = Vector3.Normalize(to);
        forward = Vector3.Normalize(forward);
        var rightward = new Vector3(-forward.Z, 0, forward.X);
        var ahead = Vector3.Dot(to, forward);
        var side = Vector3.Dot(to, rightward);
        front = MathF.Max(0f, ahead);
        behind = MathF.Max(0f, -ahead);
        right = MathF.Max(0f, side);
        left = MathF.Max(0f, -side);
    }

    /// <summary>A page is over the mission (the pause panel, the options, a stopped clock's card): no cue shows above it.</summary>
    public bool covered { get; private set; }

    private void AmmoCues()
    {
        var w = Weapons?.current;
        string? cue = null;
        var low = false;
        covered = Clock.TimeScale == 0f || GameManager.instance?.HUD is { activeInHierarchy: false };
        if (w is { IsFirearm: true } && !(Weapons?.switching ?? true) && !covered)
        {
            var lowClip = w.bulletsLeft <= MathF.Max(1f, w.data.clip * LowClip);
            if (w.reloading) cue = ReloadingCue;
            else if (w.bulletsLeft == 0 && w.ammo == 0) cue = NoAmmoCue;
            else if (lowClip && w.ammo > 0) cue = ReloadCue;
            else if (w.ammo == 0 && lowClip) cue = LowAmmoCue;
            low = lowClip || w.ammo + w.bulletsLeft <= w.data.clip;
        }
        // The language's text is looked up, not made: the cue allocates nothing per frame.
        var shown = cue is null ? "" : Texts.Get(cue);
        if (AmmoCue is not null && AmmoCue.text != shown) AmmoCue.text = shown;
        if (AmmoCue is not null) AmmoCue.color = cue == ReloadingCue ? Marker with { a = 0.8f } : Warning;
        if (AmmoText is not null) AmmoText.color = low ? Warning : ammoColour;
    }

    private static float Fade(float since, float length) => since < 0f || since >= length ? 0f : 1f - since / length;

    private static readonly float[] BandAlpha = [0.62f, 0.42f, 0.24f, 0.1f];

    private static void Edge(Image[] bands, float strength, Color hurt)
    {
        for (var i = 0; i < bands.Length; i++)
            bands[i].color = hurt with { a = strength * BandAlpha[Math.Min(i, BandAlpha.Length - 1)] };
    }

    /// <summary>Builds the feedback layer over the mission display, above its crosshair.</summary>
    public static CombatFeedback Build(Runtime rt, GameObject player, Text? ammoText, Text? healthText)
    {
        var canvas = Ui.Canvas(rt, "CombatFeedback", sortingOrder: 11);
        var root = canvas.transform;
        const float band = 20f;
        Image[] Bands(string name, Func<int, Place> place)
        {
            var list = new Image[BandAlpha.Length];
            for (var i = 0; i < list.Length; i++)
            {
                list[i] = Ui.Panel(root, $"{name}{i}", place(i), Color.clear);
                list[i].raycastTarget = false;
            }
            return list;
        }
        var top = Bands("HurtTop", i => new Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, i * band), new(0, band)));
        var bottom = Bands("HurtBottom", i => new Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -i * band), new(0, band)));
        var left = Bands("HurtLeft", i => new Place(new(0, 0), new(0, 1), new(0, 0.5f), new(i * band, 0), new(band, 0)));
        var right = Bands("HurtRight", i => new Place(new(1, 0), new(1, 1), new(1, 0.5f), new(-i * band, 0), new(band, 0)));
        var marks = new Image[4];
        for (var i = 0; i < marks.Length; i++)
        {
            marks[i] = Ui.Panel(root, $"HitMark{i}", Place.Center(0, 0, 7, 7), Color.clear, cornerRadius: 0.3f);
            marks[i].raycastTarget = false;
        }
        var cue = Ui.Label(root, "AmmoCue", Place.Center(0, 46, 260, 30), "", 20, Warning);
        cue.bold = true;
        var caption = Ui.Label(root, "Caption", Place.At(0.5f, 1, 0, -230, 900, 36), "", 24, Marker);
        Ui.AddShadow(caption, 2, 0.9f);
        var feedback = canvas.gameObject.AddComponent<CombatFeedback>(f =>
        {
            f.Player = player.GetComponent<FPSPlayer>();
            f.Weapons = player.GetComponentInChildren<WeaponSet>(true);
            f.View = player.transform.Find("MainCamera");
            f.AmmoText = ammoText;
            f.HealthText = healthText;
            f.Top = top;
            f.Bottom = bottom;
            f.Left = left;
            f.Right = right;
            f.HitMarks = marks;
            f.AmmoCue = cue;
        });
        canvas.gameObject.AddComponent<Captions>(c =>
        {
            c.Line = caption;
            c.Feedback = feedback;
            c.Player = feedback.Player;
            c.Weapons = feedback.Weapons;
        });
        return feedback;
    }
}
