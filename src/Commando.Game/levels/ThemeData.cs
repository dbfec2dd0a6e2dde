using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.levels;

/// <summary>How a theme's bases are built.</summary>
public enum Architecture { Domes, Spires, Tanks, Citadel }

/// <summary>content/themes/ThemeN.json: the look of one alien base and its five levels.</summary>
public sealed class ThemeData
{
    public string Title { get; init; } = "";
    public Architecture Architecture { get; init; }
    public PaletteData Palette { get; init; } = new();
    public SkyData Sky { get; init; } = new();
    public FogData Fog { get; init; } = new();
    /// <summary>Ambient light colour, "#RRGGBB".</summary>
    public string Ambient { get; init; } = "#505860";
    public SunData Sun { get; init; } = new();
    public SurfacesData Surfaces { get; init; } = new();
    public GradeData Grade { get; init; } = new();
    [Entries(ThemeSet.LevelsPerTheme, ThemeSet.LevelsPerTheme)]
    public List<LevelPlan> Levels { get; init; } = new();

    public sealed class PaletteData
    {
        /// <summary>Colours as "#RRGGBB": the ground, structure walls, their trims, accents and glowing parts.</summary>
        public string Ground { get; init; } = "#404040";
        public string Wall { get; init; } = "#606060";
        public string Trim { get; init; } = "#303030";
        public string Accent { get; init; } = "#A0A0A0";
        public string Glow { get; init; } = "#40FFFF";
    }

    public sealed class SkyData
    {
        public string Top { get; init; } = "#203050";
        public string Horizon { get; init; } = "#8090A0";
    }

    public sealed class FogData
    {
        public string Color { get; init; } = "#8090A0";
        /// <summary>Metres from the eye where fog begins and where it is total.</summary>
        [Limits(0, 1000, "metres")] public float Start { get; init; } = 30f;
        [Limits(0, 2000, "metres", AboveMin = true)] public float End { get; init; } = 150f;
    }

    public sealed class SunData
    {
        public string Color { get; init; } = "#FFFFFF";
        /// <summary>Brightness of the sunlight, 1 for plain daylight.</summary>
        [Limits(0, 4, "times daylight")] public float Intensity { get; init; } = 1f;
        /// <summary>Degrees above the horizon, and compass direction the light comes from.</summary>
        [Limits(-90, 90, "degrees")] public float Pitch { get; init; } = 50f;
        [Limits(-360, 360, "degrees")] public float Yaw { get; init; } = 30f;
    }

    /// <summary>What the ground, walls, trims and accents are made of, for their textures and what a bullet throws up.</summary>
    public sealed class SurfacesData
    {
        public SurfaceKind Ground { get; init; } = SurfaceKind.Concrete;
        public SurfaceKind Wall { get; init; } = SurfaceKind.Metal;
        public SurfaceKind Trim { get; init; } = SurfaceKind.Metal;
        public SurfaceKind Accent { get; init; } = SurfaceKind.Plain;
    }

    /// <summary>The colour grade of the lit picture and the light on silhouettes.</summary>
    public sealed class GradeData
    {
        /// <summary>Brightness before the tone curve, 1 as lit.</summary>
        [Limits(0.25, 4, "times", AboveMin = true)] public float Exposure { get; init; } = 1f;
        /// <summary>Spread around middle grey, 1 as lit.</summary>
        [Limits(0.5, 2, "times")] public float Contrast { get; init; } = 1f;
        /// <summary>Colourfulness, 0 grey, 1 as lit.</summary>
        [Limits(0, 2, "times")] public float Saturation { get; init; } = 1f;
        /// <summary>Tints multiplied into the dark and the bright parts, "#RRGGBB".</summary>
        public string Shadows { get; init; } = "#FFFFFF";
        public string Highlights { get; init; } = "#FFFFFF";
        /// <summary>The light on silhouette edges, "#RRGGBB": pick one that stands out from the theme.</summary>
        public string Rim { get; init; } = "#C0D8FF";
        public SkyDetail Sky { get; init; } = SkyDetail.Clouds;
    }

    public Color ParseColor(string hex) => Color.Hex(hex);

    /// <summary>Direction the sunlight travels in.</summary>
    public Vector3 SunDirection()
    {
        var pitch = Sun.Pitch * MathF.PI / 180f;
        var yaw = Sun.Yaw * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch)));
    }
}

/// <summary>One level of a theme: its goal and what the generator places.</summary>
public sealed class LevelPlan
{
    /// <summary>Kills that complete the level.</summary>
    [Limits(1, LevelPlan.MaxEnemies, "kills")] public int KillTarget { get; init; }
    /// <summary>Seed of the level's layout; the same seed always builds the same base.</summary>
    [Limits(int.MinValue, int.MaxValue, "")] public int Seed { get; init; }
    /// <summary>Side of the square play area, in metres (a multiple of the 6 m grid).</summary>
    [Limits(42, 120, "metres")] public int Size { get; init; } = 60;
    /// <summary>Share of the building lots that hold a building, 0 to 1; the rest are yards with cover.</summary>
    [Limits(0, 1, "of the lots")] public float Buildings { get; init; } = 0.5f;
    /// <summary>Enemies by kind ("grunt", "brute", "stalker"; older files call the grunt "drone") placed at the start.</summary>
    [Entries(0, 8), Limits(0, 60, "enemies")] public Dictionary<string, int> Enemies { get; init; } = new();
    /// <summary>Enemies that go for the refugee instead of the player (refugee levels).</summary>
    [Limits(0, 20, "enemies")] public int RefugeeAttackers { get; init; }
    /// <summary>Enemies that appear one second after the start.</summary>
    [Limits(0, 30, "enemies")] public int Delayed { get; init; }
    /// <summary>The nuclear cell objective, if the level has one.</summary>
    public CellPlan? Cell { get; init; }
    /// <summary>Ammo refill stations.</summary>
    [Limits(0, 8, "stations")] public int Refills { get; init; }
    /// <summary>Seconds on the mission timer; 0 for none.</summary>
    [Limits(0, 3600, "seconds")] public float Timer { get; init; }

    /// <summary>The most enemies one level may hold, all kinds together: more would only slow the level down.</summary>
    public const int MaxEnemies = 120;

    /// <summary>Every enemy of the level; summed wide, so content past the limits cannot overflow it.</summary>
    public long EnemyCount
    {
        get
        {
            long sum = (long)RefugeeAttackers + Delayed;
            foreach (var n in Enemies.Values) sum += n;
            return sum;
        }
    }
}

/// <summary>A nuclear cell: how long it charges and how many enemies come for it.</summary>
public sealed class CellPlan
{
    /// <summary>Seconds of game time to charge.</summary>
    [Limits(0, 600, "seconds", AboveMin = true)] public float ChargeTime { get; init; } = 120f;
    /// <summary>Enemies that appear around the cell when charging starts.</summary>
    [Limits(0, 30, "enemies")] public int RegionEnemies { get; init; }
}
