using Commando.Game.framework.models;
using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.framework;

/// <summary>One kind of alien's fighting figures, as content/enemies.json gives them.</summary>
/// <remarks>
/// Units: <c>hitPoints</c> hit points; <c>moveSpeed</c> and <c>strafeSpeed</c> metres per second; <c>damage</c> hit
/// points per shot that lands (before the level and difficulty multipliers); <c>fireRate</c> shots per second;
/// <c>accuracy</c> the chance, 0 to 1, that a shot lands on a player standing still at point-blank range;
/// <c>fightingDistance</c>, <c>attackRange</c> and <c>sightRange</c> metres; <c>fieldOfView</c> degrees, the whole
/// cone; <c>reactionTime</c> seconds from noticing the player to the first shot; <c>burst</c> shots fired before a
/// pause of <c>burstPause</c> seconds; <c>alertRadius</c> metres within which its call wakes the others.
/// </remarks>
public sealed class EnemyStats
{
    [Limits(1, 10000, "hit points")] public float hitPoints { get; set; }
    [Limits(0, 20, "metres per second")] public float moveSpeed { get; set; }
    [Limits(0, 20, "metres per second")] public float strafeSpeed { get; set; }
    [Limits(0, 100, "hit points")] public float damage { get; set; }
    [Limits(0.05, 20, "shots per second")] public float fireRate { get; set; }
    [Limits(0, 1, "(a chance)")] public float accuracy { get; set; }
    [Limits(0, 300, "metres (within attackRange)")] public float fightingDistance { get; set; }
    [Limits(1, 300, "metres")] public float attackRange { get; set; }
    [Limits(1, 300, "metres")] public float sightRange { get; set; }
    [Limits(1, 360, "degrees")] public float fieldOfView { get; set; }
    [Limits(0, 10, "seconds")] public float reactionTime { get; set; }
    [Limits(1, 50, "shots")] public int burst { get; set; } = 1;
    [Limits(0, 20, "seconds")] public float burstPause { get; set; }
    [Limits(0, 100, "metres")] public float alertRadius { get; set; }
    [Limits(0, 200, "metres")] public float hearing { get; set; }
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
        ai.alertRadius = alertRadius;
        ai.hearing = hearing;
    }
}

/// <summary>A span of seconds something lasts, picked anew each time.</summary>
public sealed class SecondsRange
{
    [Limits(0, 60, "seconds")] public float min { get; set; }
    [Limits(0, 60, "seconds")] public float max { get; set; }

    public SecondsRange() { }
    public SecondsRange(float min, float max) { this.min = min; this.max = max; }

    public float Pick(Random random) => min + (max - min) * random.NextSingle();
}

/// <summary>How every alien moves in a fight, as content/enemies.json gives it.</summary>
/// <remarks>
/// Units: <c>strafeTurn</c> seconds between turns of its sidestep; <c>blockedHold</c> seconds a walker held up by
/// the crowd waits; <c>coverWithoutSight</c> seconds in cover without sight of the player before it comes out;
/// <c>coverLook</c> seconds between looks for cover; <c>eyeHeight</c> metres above its feet it sees from;
/// <c>patrolPause</c> seconds it rests at each point of its round; <c>patrolPace</c> its walking speed on the round,
/// a share of its speed.
/// </remarks>
public sealed class EnemyTactics
{
    public SecondsRange strafeTurn { get; set; } = new(0.9f, 2.5f);
    public SecondsRange blockedHold { get; set; } = new(1.5f, 2.5f);
    [Limits(0, 60, "seconds")] public float coverWithoutSight { get; set; } = 2f;
    public SecondsRange coverLook { get; set; } = new(3f, 5f);
    [Limits(0.5, 3, "metres")] public float eyeHeight { get; set; } = 1.6f;
    [Limits(0, 60, "seconds")] public float patrolPause { get; set; } = 2f;
    [Limits(0.1, 1, "(a share)")] public float patrolPace { get; set; } = 0.45f;
}

/// <summary>Multipliers of enemy damage and accuracy.</summary>
public sealed class CombatScale
{
    [Limits(0.05, 10, "(a multiplier)")] public float damage { get; set; } = 1f;
    [Limits(0.05, 10, "(a multiplier)")] public float accuracy { get; set; } = 1f;
}

/// <summary>How a level's enemies hit: multipliers at the first and the last level, in a straight line between.</summary>
public sealed class LevelRamp
{
    /// <summary>Damage multiplier at level 1 and at level 20.</summary>
    [Entries(2, 2), Limits(0, 10, "(a multiplier)", AboveMin = true)] public float[] damage { get; set; } = [1f, 1f];
    /// <summary>Accuracy multiplier at level 1 and at level 20.</summary>
    [Entries(2, 2), Limits(0, 10, "(a multiplier)", AboveMin = true)] public float[] accuracy { get; set; } = [1f, 1f];
}

/// <summary>The player's suit.</summary>
/// <remarks>Units: <c>hitPoints</c> hit points; <c>regeneration</c> hit points per second; <c>regenerationDelay</c> seconds without damage before it starts.</remarks>
public sealed class PlayerStats
{
    [Limits(1, 10000, "hit points")] public float hitPoints { get; set; } = 100f;
    [Limits(0, 100, "hit points per second")] public float regeneration { get; set; }
    [Limits(0, 60, "seconds")] public float regenerationDelay { get; set; }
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
    [Limits(0, 1, "(a share)")] public float farAccuracy { get; set; } = 0.2f;
    [Limits(0, 1, "(a share)")] public float moving { get; set; } = 1f;
    [Limits(0, 1, "(a share)")] public float crouching { get; set; } = 1f;
    [Limits(1, 10, "(a multiplier)")] public float headMultiplier { get; set; } = 3f;
}

/// <summary>What a dead alien's weapon is worth to the player.</summary>
/// <remarks>Units: <c>clips</c> full clips of the gun that takes it (0: aliens drop nothing); <c>lifetime</c> seconds it lies before it goes.</remarks>
public sealed class WeaponDropRules
{
    [Limits(0, 10, "clips")] public float clips { get; set; } = 1f;
    [Limits(1, 600, "seconds")] public float lifetime { get; set; } = 30f;
}

/// <summary>Aliens that go for the refugee rather than the player.</summary>
/// <remarks>Units: <c>shotsPerSecond</c> shot cycles per second; <c>approachPace</c> a share of their speed.</remarks>
public sealed class RefugeeAttack
{
    [Limits(0.01, 10, "shot cycles per second")] public float shotsPerSecond { get; set; }
    /// <summary>Their pace on the way to the refugee, a share of their speed: slow enough for the player to get there first.</summary>
    [Limits(0.1, 1, "(a share)")] public float approachPace { get; set; } = 1f;
}

/// <summary>The contents of content/enemies.json: every enemy figure a designer sets.</summary>
public sealed class EnemyCatalogue
{
    public const string FileName = "enemies.json";

    /// <summary>The content names of the kinds; "drone" is the name older level files gave the grunt.</summary>
    public static readonly string[] KindNames = EnemyKinds.Names;
    public const string OldGruntName = EnemyKinds.OldGruntName;

    [Entries(0, 8)] public Dictionary<string, EnemyStats> kinds { get; set; } = new();
    public LevelRamp levels { get; set; } = new();
    [Entries(0, 8)] public Dictionary<string, CombatScale> difficulty { get; set; } = new();
    public AimRules aim { get; set; } = new();
    public PlayerStats player { get; set; } = new();
    public RefugeeAttack refugeeAttackers { get; set; } = new();
    public WeaponDropRules drops { get; set; } = new();
    public EnemyTactics tactics { get; set; } = new();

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
        var t = Math.Clamp((level - 1) / (float)(LevelNumber.Count - 1), 0f, 1f);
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

    public static EnemyCatalogue Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static EnemyCatalogue? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<EnemyCatalogue>(source, FileName, problems, c => c.Check());

    /// <summary>Every problem at once, each naming its field.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        foreach (var name in KindNames)
        {
            if (!kinds.TryGetValue(name, out var k))
            {
                problems.Add($"kinds.{name} is missing");
                continue;
            }
            var at = $"kinds.{name}";
            if (k.fightingDistance > k.attackRange) problems.Add($"{at}.fightingDistance must be within attackRange ({k.attackRange} metres)");
        }
        foreach (var name in kinds.Keys)
            if (Array.IndexOf(KindNames, name) < 0) problems.Add($"kinds.{name}: unknown kind (known: {string.Join(", ", KindNames)})");
        foreach (var name in new[] { "easy", "normal", "hard" })
            if (!difficulty.ContainsKey(name)) problems.Add($"difficulty.{name} is missing");
        return problems;
    }
}
