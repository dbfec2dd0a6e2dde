/*
 * Walks the player against boxes of several heights and checks which ones are climbed.
 */
using System.Numerics;
using Commando.Engine.Physics;

namespace Commando.Game.Tests;

public class StepHeightTests
{
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.38f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.0f, false)]
    public void The_player_walks_up_low_steps_but_not_onto_crates(float height, bool climbs)
    {
        var w = new Commando.Game.Tests.World((rt, _) =>
        {
            var crate = rt.CreateObject("Crate");
            // Half the height puts the box's base at y = 0; its near face is at z = -2.
            crate.transform.position = new Vector3(0, height / 2, -3f);
            crate.AddComponent<BoxCollider>(b => b.size = new Vector3(2, height, 2));
        });
        var feet = w.Player.transform.position.Y;
        w.Input.moveY = 1f;
        var rise = 0f;
        for (var i = 0; i < 120; i++)
        {
            w.Host.Step();
            // Keeps the highest rise, so stepping down again later does not hide a climb.
            rise = MathF.Max(rise, w.Player.transform.position.Y - feet);
        }
        if (climbs) Assert.True(MathF.Abs(rise - height) < 0.05f, $"rose {rise} m onto a {height} m step");
        else Assert.True(rise < 0.05f, $"climbed {rise} m onto a {height} m crate");
    }
}
