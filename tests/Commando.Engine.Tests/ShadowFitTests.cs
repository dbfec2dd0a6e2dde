/*
 * Checks how the sun's shadow map is fitted around the near part of the camera's view. Fit
 * supplies one fixed lens, sun direction and level box, so tests vary only the eye, the view
 * direction and the map size; OnMap then carries world points through the resulting matrix. Tests
 * look at coverage, at steadiness while the camera moves, and at a sun straight overhead.
 */
using System.Numerics;
using Commando.Engine.Render;

namespace Commando.Engine.Tests;

public class ShadowFitTests
{
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
    private static readonly Bounds Level = new(new Vector3(-60, -1, -60), new Vector3(60, 12, 60));

    private static SunView Fit(Vector3 eye, Vector3 forward, int size = 1024) =>
        ShadowFit.Fit(eye, forward, Vector3.UnitY, 70f, 16f / 9f, 0.1f, 30f, ToSun, Level, size);

    /// <summary>
    /// Gives map coordinates where 0 to 1 on each axis is inside the map; the division by W
    /// completes the projection.
    /// </summary>
    private static Vector3 OnMap(in SunView s, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), s.ToMap);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, -0.8f, 0.3f)]
    [InlineData(-0.2f, 0.9f, 0.1f)]
    public void The_whole_near_view_and_every_caster_above_it_fall_inside_the_map(float fx, float fy, float fz)
    {
        var eye = new Vector3(5, 1.7f, -8);
        var forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        var s = Fit(eye, forward);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        // Half of the 70 degree field of view used in Fit, so the corners below lie exactly on the
        // edges of the view.
        var tanY = MathF.Tan(35f * MathF.PI / 180f);
        // Near, middle and far distances with four corners each make 12 points. At 30 the view is
        // widest, about 21 up and 37 sideways from its axis.
        foreach (var d in new[] { 0.1f, 15f, 30f })
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                {
                    var p = OnMap(s, eye + forward * d + right * (sx * d * tanY * 16f / 9f) + up * (sy * d * tanY));
                    Assert.InRange(p.X, 0f, 1f);
                    Assert.InRange(p.Y, 0f, 1f);
                    Assert.InRange(p.Z, 0f, 1f);
                }
        // The level's top, straight towards the sun from the eye: a roof over the player casts into the map.
        var roof = OnMap(s, eye + ToSun * (10f / ToSun.Y));
        Assert.InRange(roof.Z, 0f, 1f);
        Assert.True(roof.Z < OnMap(s, eye).Z, "nearer the sun is shallower in the map");
    }

    [Fact]
    public void A_fixed_point_keeps_its_place_within_a_texel_as_the_eye_moves_and_turns()
    {
        const int size = 1024;
        var point = new Vector3(3.3f, 0f, -7.9f);
        var first = Fit(new Vector3(0, 1.7f, 0), -Vector3.UnitZ, size);
        // Packs the point's two positions within a texel into one number: texel (512.25, 300.5)
        // gives 0.25 + 5 = 5.25. It stays the same when the map shifts by whole texels, which is
        // what keeps shadow edges from shimmering.
        float Fraction(in SunView s)
        {
            var p = OnMap(s, point) * size;
            return p.X - MathF.Floor(p.X) + (p.Y - MathF.Floor(p.Y)) * 10f;
        }
        var expected = Fraction(first);
        for (var i = 1; i < 12; i++)
        {
            var s = Fit(new Vector3(i * 0.173f, 1.7f, -i * 0.291f), Vector3.Normalize(new Vector3(MathF.Sin(i * 0.4f), -0.1f, -MathF.Cos(i * 0.4f))), size);
            // Texel size must not depend on where the eye looks, or the fractions could not be
            // compared.
            Assert.Equal(first.TexelMetres, s.TexelMetres, 5);
            Assert.Equal(expected, Fraction(s), 1);
        }
    }

    [Fact]
    public void A_sun_straight_overhead_still_gives_a_usable_map()
    {
        // The sun direction equals the up vector here; a view basis built from their cross product
        // would collapse to zero and fill the matrix with NaN.
        var s = ShadowFit.Fit(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 70f, 1.5f, 0.1f, 20f, Vector3.UnitY, Level, 512);
        Assert.True(float.IsFinite(s.ToMap.M11) && float.IsFinite(s.ToMap.M44));
        var p = OnMap(s, new Vector3(0, 0, -5));
        Assert.InRange(p.X, 0f, 1f);
        Assert.InRange(p.Z, 0f, 1f);
    }

    [Fact]
    public void The_box_holds_still_for_small_moves_and_steps_for_large_ones()
    {
        var first = Fit(new Vector3(0, 1.7f, 0), -Vector3.UnitZ);
        // A move of under half a metre and a turn of about one degree must give an equal SunView,
        // while 12 metres must change the projection.
        Assert.Equal(first, Fit(new Vector3(0.3f, 1.7f, -0.2f), Vector3.Normalize(new Vector3(0.02f, 0, -1))));
        Assert.NotEqual(first.Projection, Fit(new Vector3(12f, 1.7f, 0), -Vector3.UnitZ).Projection);
    }
}
