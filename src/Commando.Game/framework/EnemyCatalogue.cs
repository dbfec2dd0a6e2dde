using Commando.Game.framework.models;
using Commando.Game.shell;

namespace Commando.Game.framework;

/// <summary>One kind of alien's fighting figures, as content/enemies.json gives them.</summary>
/// <remarks>
/// Units: <c>hitPoints</c> hit points; <c>moveSpeed</c> and <c>strafeSpeed</c> metres per second; <c>damage</c> hit
/// points per shot that lands (before the level and difficulty multipliers); <c>fireRate</c> shots per second;
/// <c>accuracy</c> the chance, 0 to 1, that a shot lands on a player standing still at point-blank range;
/// <c>fightingDistance</c>, <c>attackRange</c> and <c>sightRange</c> metres; <c>fieldOfView</c> degrees, the whole
/// cone; <c>reactionTime</c> seconds from noticing the player to the first shot; <c>burst</c> shots fired before a
/// pause of <c>burstPause</c> seconds.
/// </remarks>
public sealed class EnemyStats
{
    public float hitPoints { get; set; }
    public float moveSpeed { get; set; }
    public float strafeSpeed { get; set; }
    public float damage { get; set; }
    public float fireRate { get; set; }
    public float accuracy { get; set; }
    public float fightingDistance { get; set; }
    public float attackRange { get; set; }
    public float sightRange { get; set; }
    public float fieldOfView { get; set; }
    public float reactionTime { get; set; }
    public int burst { get; set; } = 1;
    public float burstPause { get; set; }
    /// <summary>Takes cover behind low structures when the level has them.</summary>
    public bool usesCover { get; set; }

    /// <summary>Puts these figures on an enemy.</summary>
    public void ApplyTo(EnemyAI ai)
    {
        ai.hitPoints = hitPoints;
        ai.moveSpeed = moveSpeed;
        ai.strafeSpeed = strafeSpeed;
        ai.damage = damage;
        ai.fireRate = fireRate;
        ai.accuracy = accuracy;
        ai.fightingDistance = fightingDistance;
        ai.attackRange = attackRange;
        ai.sightRange = sightRange;
        ai.fieldOfView = fieldOfView;
        ai.reactionTime = reactionTime;
        ai.burst = burst;
        ai.burstPause = burstPause;
        ai.usesCover = usesCover;
    }
}

/// <summary>Multipliers of enemy damage and accuracy.</summary>
public sealed class CombatScale
{
    public float damage { get; set; } = 1f;
    public float accuracy { get; set; } = 1f;
}

/// <summary>How a level's enemies hit: multipliers at the first and the last level, in a straight line between.</summary>
public sealed class LevelRamp
{
    /// <summary>Damage multiplier at level 1 and at level 20.</summary>
    public float[] damage { get; set; } = [1f, 1f];
    /// <summary>Accuracy multiplier at level 1 and at level 20.</summary>
    public float[] accuracy { get; set; } = [1f, 1f];
}

/// <summary>The player's suit.</summary>
/// <remarks>Units: <c>hitPoints</c> hit points; <c>regeneration</c> hit points per second; <c>regenerationDelay</c> seconds without damage before it starts.</remarks>
public sealed class PlayerStats
{
    public float hitPoints { get; set; } = 100f;
    public float regeneration { get; set; }
    public float regenerationDelay { get; set; }
}

/// <summary>What makes a shot at the player miss more.</summary>
/// <remarks>
/// Units: <c>farAccuracy</c> the share of the accuracy left at the far end of an enemy's attack range;
/// <c>moving</c> the share left against a player moving at walking speed or faster (less in between);
/// <c>crouching</c> the share left against a crouching or prone player; <c>headMultiplier</c> damage of a head hit
/// over a body hit.
/// </remarks>
public sealed class AimRules
{
    public float farAccuracy { get; set; } = 0.2f;
    public float moving { get; set; } = 1f;
    public float crouching { get; set; } = 1f;
    public float headMultiplier { get; set; } = 3f;
}

/// <summary>Aliens that go for the refugee rather than the player.</summary>
/// <remarks>Units: <c>shotsPerSecond</c> shot cycles per second.</remarks>
public sealed class RefugeeAttack
{
    public float shotsPerSecond { get; set; }
}

/// <summary>The contents of content/enemies.json: every enemy figure a designer sets.</summary>
public sealed class EnemyCatalogue
{
    public const string FileName = "enemies.json";
    public const int Levels = 20;

    /// <summary>The content names of the kinds; "drone" is the name older level files gave the grunt.</summary>
    public static readonly string[] KindNames = ["grunt", "brute", "stalker"];
    public const string OldGruntName = "drone";

    public Dictionary<string, EnemyStats> kinds { get; set; } = new();
    public LevelRamp levels { get; set; } = new();
    public Dictionary<string, CombatScale> difficulty { get; set; } = new();
    public AimRules aim { get; set; } = new();
    public PlayerStats player { get; set; } = new();
    public RefugeeAttack refugeeAttackers { get; set; } = new();

    /// <summary>The alien kind a level file names, or null for a name it does not know.</summary>
    public static AlienKind? KindOf(string name) => name switch
    {
        "grunt" or OldGruntName => AlienKind.Grunt,
        "brute" => AlienKind.Brute,
        "stalker" => AlienKind.Stalker,
        _ => null,
    };

    public static string NameOf(AlienKind kind) => kind switch
    {
        AlienKind.Brute => "brute",
        AlienKind.Stalker => "stalker",
        _ => "grunt",
    };

    public EnemyStats Stats(AlienKind kind) => kinds[NameOf(kind)];

    /// <summary>The damage and accuracy multipliers of a global level (1 to 20) at a difficulty.</summary>
    public CombatScale ScaleFor(int level, Difficulty setting)
    {
        var t = Math.Clamp((level - 1) / (float)(Levels - 1), 0f, 1f);
        var d = difficulty[DifficultyName(setting)];
        return new CombatScale
        {
            damage = Lerp(levels.damage, t) * d.damage,
            accuracy = Lerp(levels.accuracy, t) * d.accuracy,
        };
    }

    private static float Lerp(float[] pair, float t) => pair[0] + (pair[1] - pair[0]) * t;

    public static string DifficultyName(Difficulty d) => d switch
    {
        Difficulty.Easy => "easy",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    public static EnemyCatalogue Load(string contentDir)
    {
        var catalogue = ContentFile.Load<EnemyCatalogue>(contentDir, FileName);
        ContentFile.Require(FileName, catalogue.Check());
        return catalogue;
    }

    /// <summary>Every problem at once, each naming its field.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        void Range(float value, float least, float most, string field, string unit)
        {
            if (!(value >= least && value <= most)) problems.Add($"{field} must be {least} to {most} {unit}");
        }
        foreach (var name in KindNames)
        {
            if (!kinds.TryGetValue(name, out var k))
            {
                problems.Add($"kinds.{name} is missing");
                continue;
            }
            var at = $"kinds.{name}";
            Range(k.hitPoints, 1, 10000, $"{at}.hitPoints", "hit points");
            Range(k.moveSpeed, 0, 20, $"{at}.moveSpeed", "metres per second");
            Range(k.strafeSpeed, 0, 20, $"{at}.strafeSpeed", "metres per second");
            Range(k.damage, 0, 100, $"{at}.damage", "hit points");
            Range(k.fireRate, 0.05f, 20, $"{at}.fireRate", "shots per second");
            Range(k.accuracy, 0, 1, $"{at}.accuracy", "(a chance)");
            Range(k.attackRange, 1, 300, $"{at}.attackRange", "metres");
            Range(k.fightingDistance, 0, k.attackRange, $"{at}.fightingDistance", "metres (within attackRange)");
            Range(k.sightRange, 1, 300, $"{at}.sightRange", "metres");
            Range(k.fieldOfView, 1, 360, $"{at}.fieldOfView", "degrees");
            Range(k.reactionTime, 0, 10, $"{at}.reactionTime", "seconds");
            Range(k.burst, 1, 50, $"{at}.burst", "shots");
            Range(k.burstPause, 0, 20, $"{at}.burstPause", "seconds");
        }
        foreach (var name in kinds.Keys)
            if (Array.IndexOf(KindNames, name) < 0) problems.Add($"kinds.{name}: unknown kind (known: {string.Join(", ", KindNames)})");
        Pair(levels.damage, "levels.damage", problems);
        Pair(levels.accuracy, "levels.accuracy", problems);
        foreach (var name in new[] { "easy", "normal", "hard" })
        {
            if (!difficulty.TryGetValue(name, out var d))
            {
                problems.Add($"difficulty.{name} is missing");
                continue;
            }
            Range(d.damage, 0.05f, 10, $"difficulty.{name}.damage", "(a multiplier)");
            Range(d.accuracy, 0.05f, 10, $"difficulty.{name}.accuracy", "(a multiplier)");
        }
        Range(aim.farAccuracy, 0, 1, "aim.farAccuracy", "(a share)");
        Range(aim.moving, 0, 1, "aim.moving", "(a share)");
        Range(aim.crouching, 0, 1, "aim.crouching", "(a share)");
        Range(aim.headMultiplier, 1, 10, "aim.headMultiplier", "(a multiplier)");
        Range(player.hitPoints, 1, 10000, "player.hitPoints", "hit points");
        Range(player.regeneration, 0, 100, "player.regeneration", "hit points per second");
        Range(player.regenerationDelay, 0, 60, "player.regenerationDelay", "seconds");
        Range(refugeeAttackers.shotsPerSecond, 0.01f, 10, "refugeeAttackers.shotsPerSecond", "shot cycles per second");
        return problems;
    }

    private static void Pair(float[]? pair, string field, List<string> problems)
    {
        if (pair is not { Length: 2 }) problems.Add($"{field} needs two numbers: the multiplier at level 1 and at level {Levels}");
        else if (!(pair[0] > 0 && pair[1] > 0 && pair[0] <= 10 && pair[1] <= 10)) problems.Add($"{field} multipliers must be above 0 and at most 10");
    }
}
