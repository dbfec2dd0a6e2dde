using System.Text.Json.Serialization;
using Commando.Game.framework.models;
using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.framework;

/// <summary>One kind of alien's fighting figures, as content/enemies.json gives them; every alien of the kind reads the same copy.</summary>
public sealed record EnemyStats
{
    [JsonRequired, Limits(1, 10000, "hit points")] public float hitPoints { get; set; }
    /// <summary>Its walking speed.</summary>
    [JsonRequired, Limits(0, 20, "metres per second")] public float moveSpeed { get; set; }
    /// <summary>Its sidestep while it fights in the open (0: it stands).</summary>
    [JsonRequired, Limits(0, 20, "metres per second")] public float strafeSpeed { get; set; }
    /// <summary>What a shot that lands takes from the player, before the level and difficulty multipliers.</summary>
    [JsonRequired, Limits(0, 100, "hit points")] public float damage { get; set; }
    /// <summary>How fast it fires within a burst.</summary>
    [JsonRequired, Limits(0.05, 20, "shots per second")] public float fireRate { get; set; }
    /// <summary>The chance that a shot lands on a player standing still at point-blank range.</summary>
    [JsonRequired, Limits(0, 1, "(a chance)")] public float accuracy { get; set; }
    /// <summary>The distance it keeps from its target while fighting.</summary>
    [JsonRequired, Limits(0, 300, "metres (within attackRange)")] public float fightingDistance { get; set; }
    /// <summary>The farthest it shoots from.</summary>
    [JsonRequired, Limits(1, 300, "metres")] public float attackRange { get; set; }
    /// <summary>The farthest it sees the player from.</summary>
    [JsonRequired, Limits(1, 300, "metres")] public float sightRange { get; set; }
    /// <summary>The whole cone it sees in.</summary>
    [JsonRequired, Limits(1, 360, "degrees")] public float fieldOfView { get; set; }
    /// <summary>From noticing the player to its first shot.</summary>
    [JsonRequired, Limits(0, 10, "seconds")] public float reactionTime { get; set; }
    /// <summary>Shots it fires before a pause.</summary>
    [JsonRequired, Limits(1, 50, "shots")] public int burst { get; set; }
    /// <summary>The pause after a burst.</summary>
    [JsonRequired, Limits(0, 20, "seconds")] public float burstPause { get; set; }
    /// <summary>How far its call wakes the others when it notices the player (0: it keeps quiet).</summary>
    [JsonRequired, Limits(0, 100, "metres")] public float alertRadius { get; set; }
    /// <summary>How far off it hears the player's gunfire while idle (0: deaf).</summary>
    [JsonRequired, Limits(0, 200, "metres")] public float hearing { get; set; }
    /// <summary>Takes cover behind low structures when the level has them.</summary>
    [JsonRequired] public bool usesCover { get; set; }
}

/// <summary>A span of seconds something lasts, picked anew each time.</summary>
public sealed class SecondsRange
{
    [JsonRequired, Limits(0, 60, "seconds")] public float min { get; set; }
    [JsonRequired, Limits(0, 60, "seconds")] public float max { get; set; }

    public float Pick(Random random) => min + (max - min) * random.NextSingle();
}

/// <summary>How every alien moves in a fight, as content/enemies.json gives it; the file must give every figure.</summary>
public sealed record EnemyTactics
{
    /// <summary>Time between turns of its sidestep.</summary>
    [JsonRequired] public SecondsRange strafeTurn { get; set; } = new();
    /// <summary>How long a walker held up by the crowd waits.</summary>
    [JsonRequired] public SecondsRange blockedHold { get; set; } = new();
    /// <summary>How long it tries to get past before it counts as held up.</summary>
    [JsonRequired, Limits(0.05, 10, "seconds")] public float blockedAfter { get; set; }
    /// <summary>Time in cover without sight of the player before it comes out.</summary>
    [JsonRequired, Limits(0, 60, "seconds")] public float coverWithoutSight { get; set; }
    /// <summary>Time between looks for cover.</summary>
    [JsonRequired] public SecondsRange coverLook { get; set; } = new();
    /// <summary>Its sidestep behind cover to see past it, a share of its strafe speed.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float coverStrafe { get; set; }
    /// <summary>Where it sees from, above its feet.</summary>
    [JsonRequired, Limits(0.5, 3, "metres")] public float eyeHeight { get; set; }
    /// <summary>Once alerted it sees this much farther than its sight range.</summary>
    [JsonRequired, Limits(1, 5, "(a multiplier)")] public float alertedSight { get; set; }
    /// <summary>Out of sight this long, seeing the player again takes its reaction time once more.</summary>
    [JsonRequired, Limits(0, 60, "seconds")] public float sightRegained { get; set; }
    /// <summary>Seeing its target nearer than this share of its attack range, it stops closing in.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float closeUntil { get; set; }
    /// <summary>Its pace closing in while it sidesteps, a share of its speed.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float slantPace { get; set; }
    /// <summary>Nearer than this share of its fighting distance, it backs away.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float backOff { get; set; }
    /// <summary>Its pace backing away, a share of its speed.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float backOffPace { get; set; }
    /// <summary>How fast it turns to face where it goes or shoots.</summary>
    [JsonRequired, Limits(0.5, 30, "radians per second")] public float turnSpeed { get; set; }
    /// <summary>How long it rests at each point of its round.</summary>
    [JsonRequired, Limits(0, 60, "seconds")] public float patrolPause { get; set; }
    /// <summary>Its walking speed on the round, a share of its speed.</summary>
    [JsonRequired, Limits(0.1, 1, "(a share)")] public float patrolPace { get; set; }
}

/// <summary>Multipliers of enemy damage and accuracy; a bare one changes nothing.</summary>
public sealed class CombatScale
{
    [JsonRequired, Limits(0.05, 10, "(a multiplier)")] public float damage { get; set; } = 1f;
    [JsonRequired, Limits(0.05, 10, "(a multiplier)")] public float accuracy { get; set; } = 1f;
}

/// <summary>How a level's enemies hit: multipliers at the first and the last level, in a straight line between.</summary>
public sealed class LevelRamp
{
    /// <summary>Damage multiplier at level 1 and at level 20.</summary>
    [JsonRequired, Entries(2, 2), Limits(0, 10, "(a multiplier)", AboveMin = true)] public float[] damage { get; set; } = [1f, 1f];
    /// <summary>Accuracy multiplier at level 1 and at level 20.</summary>
    [JsonRequired, Entries(2, 2), Limits(0, 10, "(a multiplier)", AboveMin = true)] public float[] accuracy { get; set; } = [1f, 1f];
}

/// <summary>The player's suit.</summary>
public sealed class PlayerStats
{
    [JsonRequired, Limits(1, 10000, "hit points")] public float hitPoints { get; set; }
    /// <summary>What it heals once it has gone long enough without damage.</summary>
    [JsonRequired, Limits(0, 100, "hit points per second")] public float regeneration { get; set; }
    /// <summary>How long without damage before it heals.</summary>
    [JsonRequired, Limits(0, 60, "seconds")] public float regenerationDelay { get; set; }
}

/// <summary>What makes a shot at the player miss more.</summary>
public sealed class AimRules
{
    /// <summary>The share of the accuracy left at the far end of an enemy's attack range.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float farAccuracy { get; set; }
    /// <summary>The share left against a player moving at walking speed or faster (less in between).</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float moving { get; set; }
    /// <summary>The share left against a crouching or prone player.</summary>
    [JsonRequired, Limits(0, 1, "(a share)")] public float crouching { get; set; }
    /// <summary>Damage of a hit on an alien's head over one on its body.</summary>
    [JsonRequired, Limits(1, 10, "(a multiplier)")] public float headMultiplier { get; set; }
}

/// <summary>What a dead alien's weapon is worth to the player.</summary>
public sealed class WeaponDropRules
{
    /// <summary>Full clips of the gun that takes it (0: aliens drop nothing).</summary>
    [JsonRequired, Limits(0, 10, "clips")] public float clips { get; set; }
    /// <summary>How long it lies before it goes.</summary>
    [JsonRequired, Limits(1, 600, "seconds")] public float lifetime { get; set; }
}

/// <summary>Aliens that go for the refugee rather than the player.</summary>
public sealed class RefugeeAttack
{
    /// <summary>How often they shoot at it; each shot cycle costs it 5 to 9 health.</summary>
    [JsonRequired, Limits(0.01, 10, "shot cycles per second")] public float shotsPerSecond { get; set; }
    /// <summary>Their pace on the way to the refugee, a share of their speed: slow enough for the player to get there first.</summary>
    [JsonRequired, Limits(0.1, 1, "(a share)")] public float approachPace { get; set; }
}

/// <summary>The contents of content/enemies.json: every enemy figure a designer sets.</summary>
public sealed class EnemyCatalogue
{
    public const string FileName = "enemies.json";

    /// <summary>The content names of the kinds.</summary>
    public static readonly string[] KindNames = EnemyKinds.Names;

    [JsonRequired, Entries(0, 8)] public Dictionary<string, EnemyStats> kinds { get; set; } = new();
    [JsonRequired] public LevelRamp levels { get; set; } = new();
    [JsonRequired, Entries(0, 8)] public Dictionary<string, CombatScale> difficulty { get; set; } = new();
    [JsonRequired] public AimRules aim { get; set; } = new();
    [JsonRequired] public PlayerStats player { get; set; } = new();
    [JsonRequired] public RefugeeAttack refugeeAttackers { get; set; } = new();
    [JsonRequired] public WeaponDropRules drops { get; set; } = new();
    [JsonRequired] public EnemyTactics tactics { get; set; } = new();

    /// <summary>The alien kind a level file names, or null for a name it does not know.</summary>
    public static AlienKind? KindOf(string name) => Array.IndexOf(KindNames, name) is var i and >= 0 ? (AlienKind)(i + 1) : null;

    public static string NameOf(AlienKind kind) => KindNames[Math.Clamp((int)kind - 1, 0, KindNames.Length - 1)];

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
