using Commando.Game.shell;
namespace Commando.Game.framework;

/// <summary>How a weapon works.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<WeaponKind>))]
public enum WeaponKind { Firearm, Flamethrower, Melee }

/// <summary>One weapon's statistics and price, as content/weapons.json gives them.</summary>
/// <remarks>
/// Ranges and units are on the fields (and in docs/content.md). Beyond them: <c>damage</c> is per bullet, per pellet
/// or per blow, and for a flamethrower per second inside the flame, whose <c>fireRate</c> and <c>clip</c> count fuel
/// units; <c>reserve</c> is carried at the start and a refill tops it up to <c>maxReserve</c>; <c>spread</c> is the
/// cone of hip fire, halved when zoomed; <c>recoil</c> is how far the view climbs per shot; <c>zoomFov</c> is the
/// vertical field of view while zoomed, 0 for a weapon that does not zoom.
/// </remarks>
public sealed class WeaponData
{
    public string name { get; set; } = "";
    public WeaponKind kind { get; set; } = WeaponKind.Firearm;
    [Limits(0, 1_000_000, "coins")] public int price { get; set; }
    [Limits(0, 10_000, "hit points", AboveMin = true)] public float damage { get; set; }
    [Limits(0, 50, "per second", AboveMin = true)] public float fireRate { get; set; } = 1f;
    [Limits(0, 1000, "rounds")] public int clip { get; set; }
    [Limits(0, 10_000, "rounds")] public int reserve { get; set; }
    [Limits(0, 10_000, "rounds")] public int maxReserve { get; set; }
    [Limits(0, 10, "seconds")] public float reloadTime { get; set; }
    [Limits(0, 1000, "metres", AboveMin = true)] public float range { get; set; }
    [Limits(0, 45, "degrees")] public float spread { get; set; }
    [Limits(0, 20, "degrees")] public float recoil { get; set; }
    [Limits(0, 90, "degrees")] public float zoomFov { get; set; }
    [Limits(1, 20, "bullets")] public int pellets { get; set; } = 1;
    /// <summary>How the trigger works, the first being the one the gun starts in: <c>auto</c> fires while it is held,
    /// <c>burst</c> fires <see cref="burstRounds"/> rounds a pull, <c>single</c> one round a pull. Guns only.</summary>
    [Entries(0, 3)] public List<string> modes { get; set; } = new();
    [Limits(2, 10, "rounds")] public int burstRounds { get; set; } = 3;
    /// <summary>How far each round's blast reaches: every other living alien within it that no wall shields takes
    /// the round's damage, falling from full at the centre to none at the edge. 0 for rounds that do not burst.</summary>
    [Limits(0, 20, "metres")] public float splashRadius { get; set; }
    /// <summary>What the blast does to the player at its centre, by the same fall-off and shielding: a round fired
    /// into a wall at arm's length hurts whoever fired it.</summary>
    [Limits(0, 1000, "hit points")] public float splashPlayerDamage { get; set; }
    /// <summary>
    /// The kind of weapon, a key of its list's rows in <see cref="models.WeaponModels.Rows"/>: the model that stands in
    /// the armoury and is held in the mission, and the sound it makes.
    /// </summary>
    public string model { get; set; } = "";

    public bool IsFirearm => kind != WeaponKind.Melee;

    /// <summary>The text key of the name the player reads, one per model: "weapon.rifle".</summary>
    public string NameKey() => "weapon." + model;

    /// <summary>The weapon's name in the player's language.</summary>
    public string ShownName() => Texts.Get(NameKey());
}

/// <summary>The ways a gun's trigger works.</summary>
public static class FireModes
{
    public const string Auto = "auto", Burst = "burst", Single = "single";
    public static readonly string[] Names = [Auto, Burst, Single];
    public static bool Known(string mode) => Array.IndexOf(Names, mode) >= 0;
}

/// <summary>The contents of content/weapons.json: the three weapon lists; weapon n of a list is entry n − 1.</summary>
public sealed class WeaponCatalogue
{
    public const string FileName = "weapons.json";

    [Entries(10, MaxPerList)] public List<WeaponData> primary { get; set; } = new();
    [Entries(5, MaxPerList)] public List<WeaponData> secondary { get; set; } = new();
    [Entries(4, MaxPerList)] public List<WeaponData> melee { get; set; } = new();

    /// <summary>The most weapons one list may hold; the selection screen pages through them.</summary>
    public const int MaxPerList = 30;

    public List<WeaponData> List(WeaponCategory category) => category switch
    {
        WeaponCategory.Primary => primary,
        WeaponCategory.Secondary => secondary,
        _ => melee,
    };

    /// <summary>Weapon n (1-based) of a category, or null when there is none.</summary>
    public WeaponData? Get(WeaponCategory category, int number)
    {
        var list = List(category);
        return number >= 1 && number <= list.Count ? list[number - 1] : null;
    }

    public static WeaponCatalogue Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static WeaponCatalogue? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<WeaponCatalogue>(source, FileName, problems, c => c.Check());

    /// <summary>Every problem of the lists at once.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        CheckList(problems, "primary", primary, WeaponCategory.Primary);
        CheckList(problems, "secondary", secondary, WeaponCategory.Secondary);
        CheckList(problems, "melee", melee, WeaponCategory.Melee);
        var flamers = 0;
        foreach (var w in primary) if (w.kind == WeaponKind.Flamethrower) flamers++;
        if (flamers == 0) problems.Add("primary: needs a flamethrower");
        foreach (var w in secondary) if (w.kind == WeaponKind.Melee) problems.Add($"secondary '{w.name}': a melee weapon in the secondary list");
        foreach (var w in melee) if (w.kind != WeaponKind.Melee) problems.Add($"melee '{w.name}': kind must be melee");
        return problems;
    }

    private static void CheckList(List<string> problems, string list, List<WeaponData> weapons, WeaponCategory category)
    {
        var names = new HashSet<string>();
        for (var i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            var at = $"{list}[{i}]";
            if (string.IsNullOrWhiteSpace(w.name)) problems.Add($"{at}.name is empty");
            else if (!names.Add(w.name)) problems.Add($"{at}.name '{w.name}' appears twice");
            // The armoury's stand, the weapon in hand and its voice all come from this key.
            if (models.WeaponModels.Find(category, w.model) is null)
                problems.Add($"{at}.model '{w.model}' is not one of {string.Join(", ", models.WeaponModels.Rows(category).Select(r => r.Key))}");
            if (w.zoomFov is > 0 and < 5) problems.Add($"{at}.zoomFov must be 0 or 5 to 90 degrees");
            var gun = w.kind == WeaponKind.Firearm;
            if (gun && w.modes.Count == 0) problems.Add($"{at}.modes: a gun lists its fire modes ({string.Join(", ", FireModes.Names)})");
            if (!gun && w.modes.Count > 0) problems.Add($"{at}.modes: only guns have fire modes");
            for (var m = 0; m < w.modes.Count; m++)
            {
                if (!FireModes.Known(w.modes[m])) problems.Add($"{at}.modes[{m}] '{w.modes[m]}' is not one of {string.Join(", ", FireModes.Names)}");
                else if (w.modes.IndexOf(w.modes[m]) != m) problems.Add($"{at}.modes[{m}] '{w.modes[m]}' appears twice");
            }
            if (w.IsFirearm)
            {
                if (w.clip < 1) problems.Add($"{at}.clip must be at least 1");
                if (w.maxReserve < w.reserve) problems.Add($"{at}.maxReserve must be at least reserve");
            }
        }
        if (weapons.Count > 0 && weapons[0].price != 0) problems.Add($"{list}[0].price must be 0: the first weapon is owned from the start");
    }
}
