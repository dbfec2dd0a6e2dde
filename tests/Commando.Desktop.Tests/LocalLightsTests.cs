using System.Numerics;
using Commando.Desktop.World;

namespace Commando.Desktop.Tests;

public class LocalLightsTests
{
    [Fact]
    public void A_full_set_keeps_the_strongest_lights()
    {
        var lights = default(LocalLights);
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
}
