using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.levels;

/// <summary>The chosen level's layout, kept in the scene for whoever needs to find their way round it.</summary>
public sealed class LevelNavigation : Component
{
    public LevelLayout? Layout;
    private NavGraph? graph;

    public NavGraph? Graph => graph ??= Layout is null ? null : Layout.Walk?.Graph ?? new NavGraph(Layout.NavPoints, Layout.NavLinks);

    /// <summary>Where the level can be walked, when it was built from a plan.</summary>
    public WalkGrid? Walk => Layout?.Walk;

    /// <summary>
    /// The point to walk to next on the way to a goal: the goal itself when the way is straight, otherwise the
    /// farthest point of the route that can be walked to in a straight line; null when the goal cannot be reached.
    /// </summary>
    /// <param name="route">kept by the caller, so walkers that ask often allocate nothing</param>
    public Vector3? NextStep(Vector3 from, Vector3 goal, List<int> route)
    {
        if (Graph is not { } g) return null;
        if (Walk is { } walk && walk.CanWalkStraight(from, goal)) return goal;
        g.Route(g.Nearest(from), g.Nearest(goal), route);
        if (route.Count == 0) return null;
        if (Walk is not { } w) return route.Count > 1 ? g.Points[route[1]] : goal;
        // Cut the corners the route's tiles make, as far ahead as a straight line goes.
        var pick = 0;
        for (var i = Math.Min(route.Count - 1, 10); i >= 1; i--)
            if (w.CanWalkStraight(from, g.Points[route[i]]))
            {
                pick = i;
                break;
            }
        if (pick == route.Count - 1 && w.CanWalkStraight(g.Points[route[pick]], goal)) return goal;
        return g.Points[route[pick]];
    }

    /// <summary>Tallest structure, in metres, that still counts as cover to shoot over.</summary>
    public const float CoverHeight = 1.8f;
    /// <summary>Farthest an enemy runs for cover, in metres.</summary>
    public const float CoverReach = 14f;

    private List<Structure>? covers;

    // Made before the first enemy asks, so a thinking enemy never builds them in the middle of the fight.
    protected override void OnStart()
    {
        _ = Graph;
        Covers();
    }

    private List<Structure>? Covers()
    {
        if (Layout is null) return null;
        if (covers is null)
        {
            covers = new List<Structure>();
            foreach (var s in Layout.Structures)
                if (s.BlockSize.Y <= CoverHeight && s.Kind is StructureKind.Wall or StructureKind.Cover) covers.Add(s);
        }
        return covers;
    }

    /// <summary>
    /// The nearest spot behind low cover, on the side away from the player, that keeps the player between the two
    /// distances given (metres); null when the level has none within reach.
    /// </summary>
    public Vector3? CoverSpot(Vector3 from, Vector3 player, float nearest, float farthest)
    {
        if (Covers() is not { } low || Layout is null) return null;
        Vector3? best = null;
        var bestDistance = CoverReach;
        foreach (var c in low)
        {
            var away = new Vector3(c.Center.X - player.X, 0, c.Center.Z - player.Z);
            if (away.LengthSquared() < 0.01f) continue;
            away = Vector3.Normalize(away);
            var half = c.BlockSize / 2;
            // From the centre to the box's edge along the line away from the player, then a step behind it.
            var edge = MathF.Min(half.X / MathF.Max(1e-3f, MathF.Abs(away.X)), half.Z / MathF.Max(1e-3f, MathF.Abs(away.Z)));
            var spot = new Vector3(c.Center.X, from.Y, c.Center.Z) + away * (edge + 0.75f);
            var d = Vector3.Distance(new Vector3(spot.X, 0, spot.Z), new Vector3(from.X, 0, from.Z));
            if (d >= bestDistance) continue;
            var toPlayer = Vector3.Distance(new Vector3(spot.X, 0, spot.Z), new Vector3(player.X, 0, player.Z));
            if (toPlayer < nearest || toPlayer > farthest || !Layout.IsClear(spot, 0.45f)) continue;
            best = spot;
            bestDistance = d;
        }
        return best;
    }
}
