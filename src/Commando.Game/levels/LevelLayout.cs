using System.Numerics;
using Commando.Engine.Render;

namespace Commando.Game.levels;

/// <summary>Which of the theme's materials a part takes: a colour of its palette and what the stuff is.</summary>
public enum Surface { Ground, Wall, Trim, Accent, Glow, Floor, Roof, Deck, Cover }

/// <summary>What a structure is to those who move round it and to the level map.</summary>
public enum StructureKind { Wall, Floor, Ceiling, Cover, Door, Landmark }

/// <summary>A visible piece of a structure, relative to the structure's centre on the ground.</summary>
/// <param name="Yaw">degrees about the vertical axis</param>
/// <param name="Lying">laid on its side first (pipes)</param>
public readonly record struct Part(PrimitiveShape Shape, Vector3 Offset, Vector3 Size, Surface Surface, float Yaw = 0f, bool Lying = false);

/// <summary>A building, wall or piece of cover: what is seen, and the box that blocks movement and shots.</summary>
/// <remarks>The block's box stands on <see cref="Center"/>; a ramp's is turned by <see cref="Tilt"/> about that point.</remarks>
public sealed record Structure(string Name, Vector3 Center, Vector3 BlockSize, IReadOnlyList<Part> Parts)
{
    public StructureKind Kind { get; init; } = StructureKind.Wall;
    public Quaternion Tilt { get; init; } = Quaternion.Identity;
}

public enum EnemyGroup { Main, Delayed, CellRegion }

/// <summary>Where an enemy stands at the start, and what it does.</summary>
public readonly record struct EnemyPlacement(string Kind, Vector3 Position, float Yaw, bool AttacksRefugee, EnemyGroup Group)
{
    /// <summary>The points it walks between while nothing has alarmed it; null when it holds its post.</summary>
    public IReadOnlyList<Vector3>? Patrol { get; init; }
}

/// <summary>A generated level: geometry, the player's start, enemies, objectives and the walking graph.</summary>
public sealed class LevelLayout
{
    /// <summary>The longer side of the play area in metres; the area runs from 0 to <see cref="Width"/> on x and 0 to <see cref="Depth"/> on z.</summary>
    public required float Size { get; init; }
    public float Width { get; init; }
    public float Depth { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The designer's plan it was built from, and where it can be walked; null for a layout made in code.</summary>
    public TilePlan? Plan { get; init; }
    public WalkGrid? Walk { get; init; }
    /// <summary>Where the groups of aliens stand, and the doors the late ones come through.</summary>
    public IReadOnlyList<Vector3> Posts { get; init; } = [];
    public IReadOnlyList<Vector3> Doors { get; init; } = [];
    public required Vector3 Spawn { get; init; }
    /// <summary>Degrees about the vertical axis; 0 faces -z.</summary>
    public required float SpawnYaw { get; init; }
    public required IReadOnlyList<Structure> Structures { get; init; }
    public required IReadOnlyList<EnemyPlacement> Enemies { get; init; }
    /// <summary>Points on open lanes that connect the whole level; neighbours can be walked between in a straight line.</summary>
    public required IReadOnlyList<Vector3> NavPoints { get; init; }
    public required IReadOnlyList<(int A, int B)> NavLinks { get; init; }
    public Vector3? Refugee { get; init; }
    public Vector3? Cell { get; init; }
    public IReadOnlyList<Vector3> Refills { get; init; } = [];

    /// <summary>Is a point on the ground clear of every structure, with a margin in metres?</summary>
    public bool IsClear(Vector3 p, float margin)
    {
        if (Walk is { } walk)
            return walk.HeightAt(p.X, p.Z, p.Y) is { } h && walk.HeightAt(p.X + margin, p.Z, h) is not null && walk.HeightAt(p.X - margin, p.Z, h) is not null
                && walk.HeightAt(p.X, p.Z + margin, h) is not null && walk.HeightAt(p.X, p.Z - margin, h) is not null;
        if (p.X < margin || p.Z < margin || p.X > Size - margin || p.Z > Size - margin) return false;
        // By index: an enemy asks this while it thinks, and a foreach over the read-only list would box its enumerator.
        for (var i = 0; i < Structures.Count; i++)
        {
            var s = Structures[i];
            var half = s.BlockSize / 2 + new Vector3(margin);
            if (MathF.Abs(p.X - s.Center.X) < half.X && MathF.Abs(p.Z - s.Center.Z) < half.Z) return false;
        }
        return true;
    }

    /// <summary>Degrees about the vertical axis that turn the -z forward from one point to another.</summary>
    public static float YawTowards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
    }

    public int NearestNavPoint(Vector3 p)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < NavPoints.Count; i++)
        {
            var d = Vector3.DistanceSquared(NavPoints[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
