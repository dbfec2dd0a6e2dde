using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.levels;

/// <summary>How a theme's bases are built.</summary>
public enum Architecture { Domes, Spires, Tanks, Citadel }

/// <summary>content/themes/ThemeN.json: the look of one alien base and its five levels.</summary>
public sealed class ThemeData
{
    /// <summary>The base's working name for designers and the log; players read its name from the texts ("theme.N").</summary>
    public string Title { get; set; } = "";
    public Architecture Architecture { get; set; }
    public PaletteData Palette { get; set; } = new();
    public SkyData Sky { get; set; } = new();
    public FogData Fog { get; set; } = new();
    /// <summary>Ambient light colour, "#RRGGBB".</summary>
    public string Ambient { get; set; } = "#505860";
    public SunData Sun { get; set; } = new();
    /// <summary>What each surface of the base is made of, for its texture and the marks shots leave on it.</summary>
    public SurfacesData Surfaces { get; set; } = new();
    public GradeData Grade { get; set; } = new();
    [Entries(ThemeSet.LevelsPerTheme, ThemeSet.LevelsPerTheme)]
    public List<LevelPlan> Levels { get; set; } = new();

    public sealed class PaletteData
    {
        /// <summary>Colours as "#RRGGBB": the ground, structure walls, their trims, accents and glowing parts.</summary>
        public string Ground { get; set; } = "#404040";
        public string Wall { get; set; } = "#606060";
        public string Trim { get; set; } = "#303030";
        public string Accent { get; set; } = "#A0A0A0";
        public string Glow { get; set; } = "#40FFFF";
    }

    public sealed class SurfacesData
    {
        public SurfaceKind Ground { get; set; } = SurfaceKind.Concrete;
        public SurfaceKind Wall { get; set; } = SurfaceKind.Concrete;
        public SurfaceKind Trim { get; set; } = SurfaceKind.Metal;
        public SurfaceKind Accent { get; set; } = SurfaceKind.Hull;
        /// <summary>Floors indoors, ceilings and roofs, decks, ramps and steps, and crates.</summary>
        public SurfaceKind Floor { get; set; } = SurfaceKind.Metal;
        public SurfaceKind Roof { get; set; } = SurfaceKind.Metal;
        public SurfaceKind Deck { get; set; } = SurfaceKind.Metal;
        public SurfaceKind Cover { get; set; } = SurfaceKind.Hull;

        public SurfaceKind Of(Surface s) => s switch
        {
            Surface.Ground => Ground,
            Surface.Wall => Wall,
            Surface.Trim => Trim,
            Surface.Accent => Accent,
            Surface.Floor => Floor,
            Surface.Roof => Roof,
            Surface.Deck => Deck,
            Surface.Cover => Cover,
            _ => SurfaceKind.Plain,
        };
    }

    /// <summary>The colour grade of the lit picture and the light on silhouettes.</summary>
    public sealed class GradeData
    {
        /// <summary>Brightness before the tone curve, 1 as lit.</summary>
        [Limits(0.25, 4, "times", AboveMin = true)] public float Exposure { get; set; } = 1f;
        /// <summary>Spread around middle grey, 1 as lit.</summary>
        [Limits(0.5, 2, "times")] public float Contrast { get; set; } = 1f;
        /// <summary>Colourfulness, 0 grey, 1 as lit.</summary>
        [Limits(0, 2, "times")] public float Saturation { get; set; } = 1f;
        /// <summary>Tints multiplied into the dark and the bright parts, "#RRGGBB".</summary>
        public string Shadows { get; set; } = "#FFFFFF";
        public string Highlights { get; set; } = "#FFFFFF";
        /// <summary>The light on silhouette edges, "#RRGGBB": pick one that stands out from the theme.</summary>
        public string Rim { get; set; } = "#C0D8FF";
        public SkyDetail Sky { get; set; } = SkyDetail.Clouds;
    }

    public sealed class SkyData
    {
        public string Top { get; set; } = "#203050";
        public string Horizon { get; set; } = "#8090A0";
    }

    public sealed class FogData
    {
        public string Color { get; set; } = "#8090A0";
        /// <summary>Metres from the eye where fog begins and where it is total.</summary>
        [Limits(0, 1000, "metres")] public float Start { get; set; } = 30f;
        [Limits(0, 2000, "metres", AboveMin = true)] public float End { get; set; } = 150f;
    }

    public sealed class SunData
    {
        public string Color { get; set; } = "#FFFFFF";
        /// <summary>Brightness of the sunlight, 1 for plain daylight.</summary>
        [Limits(0, 4, "times daylight")] public float Intensity { get; set; } = 1f;
        /// <summary>Degrees above the horizon, and compass direction the light comes from.</summary>
        [Limits(-90, 90, "degrees")] public float Pitch { get; set; } = 50f;
        [Limits(-360, 360, "degrees")] public float Yaw { get; set; } = 30f;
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

/// <summary>One level of a theme: its goal and who and what it holds; its shape is its plan in content/layouts.</summary>
public sealed class LevelPlan
{
    /// <summary>Kills that complete the level.</summary>
    [Limits(1, LevelPlan.MaxEnemies, "kills")] public int KillTarget { get; set; }
    /// <summary>Enemies by kind ("grunt", "brute", "stalker") placed at the start.</summary>
    [Entries(0, 8), Limits(0, 60, "enemies")] public Dictionary<string, int> Enemies { get; set; } = new();
    /// <summary>Enemies that go for the refugee instead of the player (refugee levels).</summary>
    [Limits(0, 20, "enemies")] public int RefugeeAttackers { get; set; }
    /// <summary>Enemies that appear one second after the start.</summary>
    [Limits(0, 30, "enemies")] public int Delayed { get; set; }
    /// <summary>The nuclear cell objective, if the level has one.</summary>
    public CellPlan? Cell { get; set; }
    /// <summary>Ammo refill stations.</summary>
    [Limits(0, 8, "stations")] public int Refills { get; set; }
    /// <summary>Seconds on the mission timer; 0 for none.</summary>
    [Limits(0, 3600, "seconds")] public float Timer { get; set; }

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
    [Limits(0, 600, "seconds", AboveMin = true)] public float ChargeTime { get; set; } = 120f;
    /// <summary>Enemies that appear around the cell when charging starts.</summary>
    [Limits(0, 30, "enemies")] public int RegionEnemies { get; set; }
}
