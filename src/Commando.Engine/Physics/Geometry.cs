/*
 * Tests rays against boxes and capsules, and measures how deeply two shapes overlap. A collider is
 * reduced to a ShapeData, built by Box or Round, which stores the exact shape beside an Aabb that
 * encloses it. Geometry works on those values alone and keeps no state, choosing a routine from
 * the IsBox flags of the shapes it is given. Penetration rejects pairs by their bounds first, then
 * runs the exact test, whose normal and depth tell a mover how to get clear. Ray distances are
 * measured along the given direction, which must have unit length for the capsule tests.
 */
using System.Numerics;

namespace Commando.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Boxes that only touch count as overlapping here, while the exact tests below treat touching
    /// shapes as apart.
    /// </summary>
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(in Aabb o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;

    /// <summary>
    /// The margin goes on both sides, so inflating by 0.5 makes the box 1 wider on each axis.
    /// </summary>
    public Aabb Inflate(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    /// <summary>Where a ray enters the box (0 when it starts inside); false when it misses within the length.</summary>
    public bool Ray(Vector3 o, Vector3 invDir, float max, out float enter)
    {
        // invDir holds the reciprocals of the direction's components, so a multiplication gives
        // the distance to each face plane. An infinite reciprocal leaves a ray between two
        // parallel faces unrestricted and makes one outside them miss.
        var t1 = (Min - o) * invDir;
        var t2 = (Max - o) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // The ray is in the box once it has entered on all three axes, hence the largest entry
        // here and the smallest exit below. A box behind the ray has a negative exit, which falls
        // below the clamped 0 and fails the test.
        enter = MathF.Max(0f, MathF.Max(lo.X, MathF.Max(lo.Y, lo.Z)));
        var exit = MathF.Min(max, MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z)));
        return enter <= exit;
    }
}

/// <summary>A collider's shape in world space: an oriented box, or a segment swept by a radius (ball, capsule).</summary>
internal struct ShapeData
{
    /// <summary>
    /// Selects the valid fields: a box uses Half and Rotation, a round shape uses A, B and Radius.
    /// The other set stays at its default and must not be read.
    /// </summary>
    public bool IsBox;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public Vector3 A, B;
    public float Radius;
    /// <summary>
    /// Must enclose the whole shape, since Penetration trusts it to rule pairs out.
    /// </summary>
    public Aabb Bounds;

    public static ShapeData Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
        var ay = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
        var az = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;
        // Each world extent sums what the three turned half axes reach in that direction. A box
        // with halves of 1 turned 45 degrees about Y gets 0.707 + 0.707 = 1.414 on X and Z, and
        // still 1 on Y.
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new ShapeData { IsBox = true, Center = center, Rotation = rotation, Half = half, Bounds = new Aabb(center - e, center + e) };
    }

    /// <summary>
    /// Equal end points make a ball, which the segment routines accept as a segment of no length.
    /// </summary>
    public static ShapeData Round(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new ShapeData
        {
            A = a,
            B = b,
            Radius = radius,
            Center = (a + b) * 0.5f,
            Rotation = Quaternion.Identity,
            Bounds = new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r),
        };
    }
}

/// <summary>Ray tests, closest points and overlap depths of the shapes.</summary>
internal static class Geometry
{
    // -------- rays --------

    /// <summary>The first entry of a ray into the shape; a ray that starts inside does not hit it.</summary>
    public static bool Ray(in ShapeData s, Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        // Read t and n only after a true result: on a miss t may be 0 or float.MaxValue, depending
        // on the shape.
        if (s.IsBox) return RayBox(s, o, d, max, out t, out n);
        return RayCapsule(s.A, s.B, s.Radius, o, d, max, out t, out n);
    }

    private static bool RayBox(in ShapeData s, Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // The conjugate undoes the rotation only if the quaternion has unit length. Turning the
        // ray into the box's frame keeps its lengths, so the distance found there holds in the
        // world too.
        var inv = Quaternion.Conjugate(s.Rotation);
        var lo = Vector3.Transform(o - s.Center, inv);
        var ld = Vector3.Transform(d, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(lo, i);
            var di = Get(ld, i);
            var hi = Get(s.Half, i);
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // The ray enters through the negative face unless the two distances swap. From 5 along
            // -1 with half size 1, they are 6 and 4; the swap makes 4 the entry, on the positive
            // face.
            var sgn = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sgn = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sgn; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative entry means the ray starts inside or the box lies behind it. A start exactly
        // on the entry face gives 0 and still hits.
        if (axis < 0 || tmin < 0f || tmin > max) return false;
        t = tmin;
        var ln = Vector3.Zero;
        Set(ref ln, axis, sign);
        n = Vector3.Transform(ln, s.Rotation);
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var m = o - c;
        // With a unit direction the crossing solves t² + 2bt + cc = 0, where b > 0 means the ray
        // is heading away from the centre.
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the near side. From 5 away, aimed at the centre of a ball of radius
        // 1, b is -5 and cc 24, so t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        t = float.MaxValue; n = default;
        // A ray that starts inside the capsule does not hit it.
        if (SegmentPointDistanceSq(a, b, o) <= r * r) return false;
        var found = false;
        // The candidates are the two end balls and the side of the cylinder between them; the
        // nearest one within max wins.
        if (RaySphere(a, r, o, d, out var ta) && ta <= max) { t = ta; found = true; }
        if (RaySphere(b, r, o, d, out var tb) && tb <= max && tb < t) { t = tb; found = true; }
        var axis = b - a;
        var len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - a;
            // Removing the part along the axis turns the side test into a ray against a circle. If
            // nearly nothing of the direction remains, the ray runs along the axis and only the
            // end balls can be hit.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            var qa = Vector3.Dot(dp, dp);
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(mp, dp);
                var qc = Vector3.Dot(mp, mp) - r * r;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= max && tc < t)
                    {
                        // The circle test treats the cylinder as endless, so a hit beyond either
                        // end of the segment is dropped and left to the balls.
                        var h = Vector3.Dot(m + d * tc, u);
                        if (h >= 0f && h <= len) { t = tc; found = true; }
                    }
                }
            }
        }
        if (!found) return false;
        var p = o + d * t;
        // The nearest point of the core gives the right normal for the side and both ends alike.
        n = Vector3.Normalize(p - ClosestOnSegment(a, b, p));
        return true;
    }

    // -------- closest points --------

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        // A segment of almost no length would divide by nearly zero, so either end serves as the
        // answer.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SegmentPointDistanceSq(Vector3 a, Vector3 b, Vector3 p) => Vector3.DistanceSquared(ClosestOnSegment(a, b, p), p);

    /// <summary>Closest points of two segments.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments shrunk to points are handled first, because the general solution divides by
        // both squared lengths.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t is worked
                // out from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t is clamped to an end of the second segment, the earlier s no longer fits,
                // so the point of the first segment nearest that end is found again.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // -------- overlap --------

    /// <summary>How far and along which normal <paramref name="a"/> must move to stop overlapping <paramref name="b"/>.</summary>
    public static bool Penetration(in ShapeData a, in ShapeData b, out Vector3 normal, out float depth)
    {
        if (!a.Bounds.Overlaps(b.Bounds)) { normal = default; depth = 0; return false; }
        if (!a.IsBox && !b.IsBox) return RoundRound(a, b, out normal, out depth);
        if (!a.IsBox) return RoundBox(a, b, out normal, out depth);
        if (!b.IsBox)
        {
            // RoundBox reports how the round shape must move, but here the box is the one to move,
            // so the normal is flipped.
            var hit = RoundBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    private static bool RoundRound(in ShapeData a, in ShapeData b, out Vector3 normal, out float depth)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        var diff = ca - cb;
        var dist2 = diff.LengthSquared();
        var rad = a.Radius + b.Radius;
        normal = default; depth = 0;
        if (dist2 >= rad * rad) return false;
        var dist = MathF.Sqrt(dist2);
        // Cores that meet give no direction to separate along, so up is used.
        normal = dist > 1e-6f ? diff / dist : Vector3.UnitY;
        depth = rad - dist;
        return true;
    }

    private static bool RoundBox(in ShapeData round, in ShapeData box, out Vector3 normal, out float depth)
    {
        normal = default; depth = 0;
        var inv = Quaternion.Conjugate(box.Rotation);
        var p0 = Vector3.Transform(round.A - box.Center, inv);
        var p1 = Vector3.Transform(round.B - box.Center, inv);
        var h = box.Half;
        // Distance to a box is convex along the segment, so a ternary search finds the nearest point.
        float lo = 0f, hi = 1f;
        if (p0 != p1)
        {
            // Each pass keeps two thirds of the interval, so 24 passes narrow it to about 0.00006
            // of the segment. A ball skips the search, as its two ends coincide.
            for (var i = 0; i < 24; i++)
            {
                var m1 = lo + (hi - lo) / 3f;
                var m2 = hi - (hi - lo) / 3f;
                if (BoxDistSq(Vector3.Lerp(p0, p1, m1), h) <= BoxDistSq(Vector3.Lerp(p0, p1, m2), h)) hi = m2; else lo = m1;
            }
        }
        var s = Vector3.Lerp(p0, p1, (lo + hi) * 0.5f);
        // In the box's own frame, clamping to the half sizes gives the nearest point of the box,
        // which is the point itself when it lies inside.
        var q = Vector3.Clamp(s, -h, h);
        var d = s - q;
        var dist2 = d.LengthSquared();
        if (dist2 >= round.Radius * round.Radius) return false;
        Vector3 ln;
        if (dist2 > 1e-10f)
        {
            var dist = MathF.Sqrt(dist2);
            ln = d / dist;
            depth = round.Radius - dist;
        }
        else
        {
            // The core is inside the box: leave through the nearest face.
            var best = float.MaxValue;
            ln = Vector3.UnitY;
            for (var i = 0; i < 3; i++)
            {
                var si = Get(s, i);
                // Distance to the nearer face on this axis. With halves (2, 1, 2) and a point at
                // (0.5, 0.8, 0) these are 1.5, 0.2 and 2, so the way out is up, by 0.2 plus the
                // radius.
                var pen = Get(h, i) - MathF.Abs(si);
                if (pen < best)
                {
                    best = pen;
                    ln = Vector3.Zero;
                    Set(ref ln, i, si >= 0 ? 1f : -1f);
                }
            }
            depth = best + round.Radius;
        }
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }

    private static float BoxDistSq(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    private static bool BoxBox(in ShapeData a, in ShapeData b, out Vector3 normal, out float depth)
    {
        // Depth starts at the maximum to serve as a running minimum, and a false result can leave
        // it there or part-way, so callers must check the result first.
        normal = default; depth = float.MaxValue;
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        ua[0] = Vector3.Transform(Vector3.UnitX, a.Rotation); ua[1] = Vector3.Transform(Vector3.UnitY, a.Rotation); ua[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        ub[0] = Vector3.Transform(Vector3.UnitX, b.Rotation); ub[1] = Vector3.Transform(Vector3.UnitY, b.Rotation); ub[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var t = a.Center - b.Center;
        // Two boxes are apart exactly when some axis separates them, and 15 candidates suffice:
        // three face normals of each, then the nine cross products of their edges.
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = ua[i];
            else if (i < 6) axis = ub[i - 3];
            else
            {
                // For i = 10 this picks edge 1 of both boxes, as 4 / 3 and 4 % 3 are both 1.
                axis = Vector3.Cross(ua[(i - 6) / 3], ub[(i - 6) % 3]);
                var l = axis.Length();
                // Parallel edges give no usable cross product, and the face normals already cover
                // that case.
                if (l < 1e-5f) continue;
                axis /= l;
            }
            var ra = Project(a.Half, ua, axis);
            var rb = Project(b.Half, ub, axis);
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap <= 0f) return false;
            // The axis of least overlap is the shortest way out. The strict comparison keeps the
            // earlier axis on a tie, so face normals win over edge pairs.
            if (overlap < depth)
            {
                depth = overlap;
                // The centre offset runs from b to a, so matching its sign makes the normal push a
                // away from b.
                normal = dist >= 0 ? axis : -axis;
            }
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must be a unit vector for the result
    /// to be a distance.
    /// </summary>
    private static float Project(Vector3 half, ReadOnlySpan<Vector3> axes, Vector3 axis) =>
        half.X * MathF.Abs(Vector3.Dot(axes[0], axis)) + half.Y * MathF.Abs(Vector3.Dot(axes[1], axis)) + half.Z * MathF.Abs(Vector3.Dot(axes[2], axis));

    /// <summary>
    /// An index other than 0 or 1 reads Z, and Set writes by the same rule.
    /// </summary>
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }
}
