namespace Commando.Game.framework;

/// <summary>How a weapon works.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<WeaponKind>))]
public enum WeaponKind { Firearm, Flamethrower, Melee }

/// <summary>One weapon's statistics and price, as content/weapons.json gives them.</summary>
/// <remarks>
/// Units: <c>price</c> coins; <c>damage</c> hit points per bullet, per pellet or per blow, and for a flamethrower
/// hit points per second inside the flame; <c>fireRate</c> shots (or blows) per second, and for a flamethrower
/// fuel units burnt per second; <c>clip</c> rounds (fuel units) in a full clip; <c>reserve</c> rounds carried at
/// the start; <c>maxReserve</c> rounds the reserve holds at most (a refill tops it up to this); <c>reloadTime</c>
/// seconds; <c>range</c> metres; <c>spread</c> degrees of the cone a shot may leave in (hip fire; halved when
/// zoomed); <c>recoil</c> degrees the view climbs per shot; <c>zoomFov</c> vertical field of view in degrees while
/// zoomed (0: the weapon does not zoom); <c>pellets</c> bullets per shot.
/// </remarks>
public sealed class WeaponData
{
    public string name { get; set; } = "";
    public WeaponKind kind { get; set; } = WeaponKind.Firearm;
    public int price { get; set; }
    public float damage { get; set; }
    public float fireRate { get; set; } = 1f;
    public int clip { get; set; }
    public int reserve { get; set; }
    public int maxReserve { get; set; }
    public float reloadTime { get; set; }
    public float range { get; set; }
    public float spread { get; set; }
    public float recoil { get; set; }
    public float zoomFov { get; set; }
    public int pellets { get; set; } = 1;
    /// <summary>The kind of shape a flat picture of it shows: "rifle", "smg", "shotgun", "sniper", "lmg", "launcher", "flamer", "pistol", "revolver", "knife", "machete", "axe", "hammer".</summary>
    public string model { get; set; } = "";
    /// <summary>The sound it makes: a shot, a blow or a flame, one of the names <see cref="shell.Sfx.VoiceNames"/> lists.</summary>
    public string voice { get; set; } = "";

    public bool IsFirearm => kind != WeaponKind.Melee;
}

/// <summary>The contents of content/weapons.json: the three weapon lists; weapon n of a list is entry n − 1.</summary>
public sealed class WeaponCatalogue
{
    public const string FileName = "weapons.json";

    public List<WeaponData> primary { get; set; } = new();
    public List<WeaponData> secondary { get; set; } = new();
    public List<WeaponData> melee { get; set; } = new();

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

    public static WeaponCatalogue Load(string contentDir)
    {
        var catalogue = ContentFile.Load<WeaponCatalogue>(contentDir, FileName);
        ContentFile.Require(FileName, catalogue.Check());
        return catalogue;
    }

    /// <summary>Every problem of the lists at once.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        CheckList(problems, "primary", primary, 10);
        CheckList(problems, "secondary", secondary, 5);
        CheckList(problems, "melee", melee, 4);
        var flamers = 0;
        foreach (var w in primary) if (w.kind == WeaponKind.Flamethrower) flamers++;
        if (flamers == 0) problems.Add("primary: needs a flamethrower");
        foreach (var w in secondary) if (w.kind == WeaponKind.Melee) problems.Add($"secondary '{w.name}': a melee weapon in the secondary list");
        foreach (var w in melee) if (w.kind != WeaponKind.Melee) problems.Add($"melee '{w.name}': kind must be melee");
        return problems;
    }

    private static void CheckList(List<string> problems, string list, List<WeaponData> weapons, int least)
    {
        if (weapons.Count < least) problems.Add($"{list}: {weapons.Count} weapons, at least {least} needed");
        var names = new HashSet<string>();
        for (var i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            var at = $"{list}[{i}]";
            if (string.IsNullOrWhiteSpace(w.name)) problems.Add($"{at}.name is empty");
            else if (!names.Add(w.name)) problems.Add($"{at}.name '{w.name}' appears twice");
            if (w.price < 0) problems.Add($"{at}.price must not be negative");
            if (!(w.damage > 0)) problems.Add($"{at}.damage must be above 0");
            if (!(w.fireRate > 0) || w.fireRate > 50) problems.Add($"{at}.fireRate must be above 0 and at most 50");
            if (!(w.range > 0)) problems.Add($"{at}.range must be above 0");
            if (w.spread < 0 || w.spread > 45) problems.Add($"{at}.spread must be 0 to 45 degrees");
            if (w.recoil < 0 || w.recoil > 20) problems.Add($"{at}.recoil must be 0 to 20 degrees");
            if (w.zoomFov != 0 && (w.zoomFov < 5 || w.zoomFov > 90)) problems.Add($"{at}.zoomFov must be 0 or 5 to 90 degrees");
            if (!shell.Sfx.HasVoice(w.voice))
                problems.Add($"{at}.voice '{w.voice}' is not one of {string.Join(", ", shell.Sfx.VoiceNames)}");
            if (w.pellets < 1 || w.pellets > 20) problems.Add($"{at}.pellets must be 1 to 20");
            if (w.IsFirearm)
            {
                if (w.clip < 1) problems.Add($"{at}.clip must be at least 1");
                if (w.reserve < 0) problems.Add($"{at}.reserve must not be negative");
                if (w.maxReserve < w.reserve) problems.Add($"{at}.maxReserve must be at least reserve");
                if (!(w.reloadTime >= 0) || w.reloadTime > 10) problems.Add($"{at}.reloadTime must be 0 to 10 seconds");
            }
        }
        if (weapons.Count > 0 && weapons[0].price != 0) problems.Add($"{list}[0].price must be 0: the first weapon is owned from the start");
    }
}
