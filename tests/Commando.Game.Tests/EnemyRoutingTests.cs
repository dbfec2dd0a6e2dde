/*
 * Checks that a hunting alien follows the navigation lanes when a building blocks the direct way
 * to the player.
 */
using System.Numerics;
using Commando.Engine.Physics;
using Commando.Game.framework;
using Commando.Game.levels;

namespace Commando.Game.Tests;

public class EnemyRoutingTests
{
    [Fact]
    public void A_hunting_enemy_walks_round_a_building_along_the_lanes()
    {
        EnemyAI? alien = null;
        var world = new World((rt, w) =>
        {
            // A building between the alien (north) and the player (south), with a lane round its east side.
            var wall = rt.CreateObject("Building");
            wall.layer = Layers.World;
            // The building spans X -8 to 8 and Z -11 to -9, across the straight line between the
            // two; the lane at X 11 passes its east end.
            wall.transform.position = new Vector3(0, 2, -10);
            wall.AddComponent<BoxCollider>(b => b.size = new Vector3(16, 4, 2));
            alien = Prefabs.Alien(rt, new Vector3(0, 0, -16), 0f, name: "Alien");
            alien.stats = alien.stats with { fightingDistance = 3f, damage = 0f };
            // Links are index pairs into NavPoints: east, then south, then back to the middle.
            rt.CreateObject("Navigation").AddComponent<LevelNavigation>(n => n.Layout = new LevelLayout
            {
                Size = 40,
                Spawn = Vector3.Zero,
                SpawnYaw = 0,
                Structures = [],
                Enemies = [],
                NavPoints = [new(0, 0, -16), new(11, 0, -16), new(11, 0, -4), new(0, 0, -4)],
                NavLinks = [(0, 1), (1, 2), (2, 3)],
            });
        });
        world.Player.transform.position = new Vector3(0, 0, -4);
        world.Host.Step();
        alien!.Alert();
        world.Host.RunFor(12f);
        // The nearest point north of the building is 7 away, so under 5 proves the alien came
        // round.
        var d = Vector3.Distance(alien.transform.position with { Y = 0 }, world.Player.transform.position with { Y = 0 });
        Assert.True(d < 5f, $"the alien is still {d:0.0} m away at {alien.transform.position}");
    }
}
