using System.Numerics;

namespace Commando.Game.levels;

/// <summary>Shortest routes over a level's walking points.</summary>
public sealed class NavGraph
{
    private readonly IReadOnlyList<Vector3> points;
    private readonly List<int>[] neighbours;
    private readonly float[] cost;
    private readonly int[] from;
    private readonly bool[] closed;
    private readonly PriorityQueue<int, float> open;

    private readonly Func<Vector3, int>? locate;

    /// <param name="locate">finds the point a position stands on faster than a search of all of them</param>
    public NavGraph(IReadOnlyList<Vector3> points, IReadOnlyList<(int A, int B)> links, Func<Vector3, int>? locate = null)
    {
        this.points = points;
        this.locate = locate;
        neighbours = new List<int>[points.Count];
        for (var i = 0; i < points.Count; i++) neighbours[i] = new List<int>(4);
        foreach (var (a, b) in links)
        {
            neighbours[a].Add(b);
            neighbours[b].Add(a);
        }
        // A search queues each point once and again for each link that shortens its route: never more than this.
        open = new PriorityQueue<int, float>(1 + 2 * links.Count);
        cost = new float[points.Count];
        from = new int[points.Count];
        closed = new bool[points.Count];
    }

    public IReadOnlyList<Vector3> Points => points;

    public int Nearest(Vector3 p)
    {
        if (locate is not null) return locate(p);
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Vector2.DistanceSquared(new(points[i].X, points[i].Z), new(p.X, p.Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The points from start to goal, both included; empty when the goal cannot be reached.</summary>
    public List<int> Route(int start, int goal)
    {
        var route = new List<int>();
        Route(start, goal, route);
        return route;
    }

    /// <summary>The same, into a list the caller keeps, so walkers that route often allocate nothing.</summary>
    public void Route(int start, int goal, List<int> route)
    {
        Array.Fill(cost, float.MaxValue);
        Array.Fill(from, -1);
        Array.Clear(closed);
        open.Clear();
        cost[start] = 0;
        open.Enqueue(start, Vector3.Distance(points[start], points[goal]));
        while (open.TryDequeue(out var n, out _))
        {
            if (n == goal) break;
            if (closed[n]) continue;
            closed[n] = true;
            foreach (var m in neighbours[n])
            {
                var c = cost[n] + Vector3.Distance(points[n], points[m]);
                if (c >= cost[m]) continue;
                cost[m] = c;
                from[m] = n;
                open.Enqueue(m, c + Vector3.Distance(points[m], points[goal]));
            }
        }
        route.Clear();
        if (start != goal && from[goal] < 0) return;
        for (var n = goal; n >= 0; n = n == start ? -1 : from[n]) route.Add(n);
        route.Reverse();
    }
}
