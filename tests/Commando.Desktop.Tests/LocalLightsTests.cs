/*
 * Checks how LocalLights takes in point lights and its one cone, by filling a default value and
 * reading it back, with no window. Add shows its result in Count and Positions, where W is the
 * light's range; Spot shows its result in SpotPosition, SpotAxis and SpotTint. A refused point
 * light leaves Count as it was, and a refused cone leaves a range of 0 in SpotPosition.W.
 */
using System.Numerics;
using Commando.Desktop.World;

namespace Commando.Desktop.Tests;

public class LocalLightsTests
{
    [Fact]
    public void A_full_set_keeps_the_strongest_lights()
    {
        var lights = default(LocalLights);
        // X is the index and strength rises from 0.2, so X = 0 marks the faintest lamp. The check
        // for X = 10 needs a Capacity of at most 10, or a lamp from this loop would sit there.
        for (var i = 0; i < LocalLights.Capacity; i++) lights.Add(new Vector3(i, 0, 0), 5f, Vector3.One, 0.2f + i * 0.1f);
        lights.Add(new Vector3(10, 0, 0), 5f, Vector3.One, 0.1f);
        Assert.Equal(LocalLights.Capacity, lights.Count);
        Span<Vector4> positions = lights.Positions;
        Assert.DoesNotContain(positions.ToArray(), p => p.X == 10);

        // A blast outshines the faintest lamp and takes its place.
        lights.Add(new Vector3(20, 0, 0), 14f, Vector3.One, 4f);
        positions = lights.Positions;
        Assert.Contains(positions.ToArray(), p => p.X == 20 && p.W == 14f);
        Assert.DoesNotContain(positions.ToArray(), p => p.X == 0);
    }

    [Fact]
    public void A_light_that_reaches_nothing_or_gives_nothing_is_left_out()
    {
        var lights = default(LocalLights);
        lights.Add(Vector3.Zero, 0f, Vector3.One, 1f);
        lights.Add(Vector3.Zero, 5f, Vector3.One, 0f);
        Assert.Equal(0, lights.Count);
    }

    [Fact]
    public void The_cone_keeps_its_axis_unit_long_and_fades_between_its_edge_and_a_narrower_full_angle()
    {
        var lights = default(LocalLights);
        lights.Spot(new Vector3(1, 2, 3), new Vector3(0, 0, -4), 28f, 26f, new Vector3(1.6f, 1.5f, 1.4f));
        Assert.Equal(new Vector4(1, 2, 3, 28), lights.SpotPosition);
        // The axis of length 4 comes back as length 1, and W holds the cosine of the 26 degree
        // edge, about 0.899.
        Assert.Equal(-1f, lights.SpotAxis.Z, 5);
        Assert.Equal(MathF.Cos(26f * MathF.PI / 180f), lights.SpotAxis.W, 5);
        // Cosine falls as the angle grows, so the larger W is the narrower angle.
        Assert.True(lights.SpotTint.W > lights.SpotAxis.W, "the full angle is inside the edge");
    }

    /// <summary>
    /// Each case zeroes one input: the range, the angle, then the axis, which has no direction at
    /// length 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 26f, 0f, 0f, -1f)]
    [InlineData(28f, 0f, 0f, 0f, -1f)]
    [InlineData(28f, 26f, 0f, 0f, 0f)]
    public void A_cone_that_reaches_nothing_is_left_out(float range, float angle, float x, float y, float z)
    {
        var lights = default(LocalLights);
        lights.Spot(Vector3.Zero, new Vector3(x, y, z), range, angle, Vector3.One);
        Assert.Equal(0f, lights.SpotPosition.W);
    }
}
