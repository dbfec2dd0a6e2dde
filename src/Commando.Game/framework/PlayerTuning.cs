using Commando.Engine.Core;

namespace Commando.Game.framework;

/// <summary>The player's own numbers, as content/player.json gives them: the step, bullet time, the flashlight and the grenades.</summary>
public sealed class PlayerTuning
{
    public const string FileName = "player.json";

    /// <summary>The highest ledge the walker climbs without a jump.</summary>
    [Limits(0, 1, "metres")] public float stepHeight { get; set; } = 0.4f;
    public BulletTimeData bulletTime { get; set; } = new();
    public FlashlightData flashlight { get; set; } = new();
    [Entries(1, 8)] public List<GrenadeData> grenades { get; set; } = [new()];

    /// <summary>The tuning the game loaded, or the built-in numbers (a test's small world).</summary>
    public static PlayerTuning Of(Runtime runtime) => runtime.GetService<PlayerTuning>() ?? Defaults;

    private static readonly PlayerTuning Defaults = new();

    public static PlayerTuning? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<PlayerTuning>(source, FileName, problems, t => t.Check());

    public static PlayerTuning Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public List<string> Check()
    {
        var problems = new List<string>();
        if (bulletTime.startAt > 1f) problems.Add("bulletTime.startAt must be at most a full meter (1)");
        try { Color.Hex(flashlight.color); }
        catch (FormatException e) { problems.Add($"flashlight.color: {e.Message}"); }
        var names = new HashSet<string>();
        for (var i = 0; i < grenades.Count; i++)
        {
            var g = grenades[i];
            var at = $"grenades[{i}]";
            if (string.IsNullOrWhiteSpace(g.name)) problems.Add($"{at}.name is empty");
            else if (!names.Add(g.name)) problems.Add($"{at}.name '{g.name}' appears twice");
            if (g.perMission > g.maxCarried) problems.Add($"{at}.perMission must be at most maxCarried");
            try { Color.Hex(g.color); }
            catch (FormatException e) { problems.Add($"{at}.color: {e.Message}"); }
        }
        return problems;
    }
}

/// <summary>Bullet time: the world slows while a meter that kills fill drains.</summary>
public sealed class BulletTimeData
{
    /// <summary>How fast the world runs while it lasts.</summary>
    [Limits(0.05, 1, "game seconds per second")] public float timeScale { get; set; } = 0.4f;
    /// <summary>What becomes of the pitch of the world's sounds meanwhile.</summary>
    [Limits(0.25, 1, "of the pitch")] public float pitch { get; set; } = 0.7f;
    /// <summary>What a kill fills.</summary>
    [Limits(0, 1, "of the meter")] public float perKill { get; set; } = 0.25f;
    /// <summary>What drains while it runs, by real time.</summary>
    [Limits(0, 10, "of the meter per second", AboveMin = true)] public float drainPerSecond { get; set; } = 0.125f;
    /// <summary>How full the meter is when a mission starts.</summary>
    [Limits(0, 1, "of the meter")] public float startAt { get; set; } = 1f;
}

/// <summary>The flashlight's cone.</summary>
public sealed class FlashlightData
{
    /// <summary>How far it reaches.</summary>
    [Limits(1, 200, "metres")] public float range { get; set; } = 28f;
    /// <summary>From the middle of the cone to its edge.</summary>
    [Limits(1, 80, "degrees")] public float angle { get; set; } = 26f;
    [Limits(0, 10, "times the sun", AboveMin = true)] public float intensity { get; set; } = 1.6f;
    /// <summary>"#RRGGBB".</summary>
    public string color { get; set; } = "#FFF4DC";
}

public sealed class GrenadeData
{
    public string name { get; set; } = "Frag";
    /// <summary>Carried at the start of a mission, and what a refill station tops the count up to.</summary>
    [Limits(0, 20, "grenades")] public int perMission { get; set; } = 3;
    /// <summary>The most carried.</summary>
    [Limits(1, 20, "grenades")] public int maxCarried { get; set; } = 5;
    /// <summary>To an alien at the centre, falling to nothing at <see cref="radius"/>.</summary>
    [Limits(0, 10_000, "hit points", AboveMin = true)] public float damage { get; set; } = 160f;
    /// <summary>To the player at the centre.</summary>
    [Limits(0, 1000, "hit points")] public float playerDamage { get; set; } = 60f;
    [Limits(0.5, 30, "metres")] public float radius { get; set; } = 6.5f;
    /// <summary>From the pin; holding the key cooks it.</summary>
    [Limits(0.3, 10, "seconds")] public float fuse { get; set; } = 3f;
    [Limits(1, 60, "metres per second")] public float throwSpeed { get; set; } = 15f;
    /// <summary>What it keeps off a surface.</summary>
    [Limits(0, 0.95, "of the speed")] public float bounce { get; set; } = 0.4f;
    /// <summary>How far the burst lights.</summary>
    [Limits(0, 50, "metres")] public float lightRange { get; set; } = 10f;
    /// <summary>How long the light lasts.</summary>
    [Limits(0, 5, "seconds")] public float lightSeconds { get; set; } = 0.4f;
    /// <summary>Of the burst and its light, "#RRGGBB".</summary>
    public string color { get; set; } = "#FFB347";
}
