/*
 * Kills and revives the player in a World and compares the eye's pose inside a drawn frame with
 * its pose outside one. Only the drawn pose may fall and roll.
 */
using System.Numerics;
using Commando.Engine.UI;
using Commando.Game.framework;

namespace Commando.Game.Tests;

public class DeathViewTests
{
    [Fact]
    public void On_death_the_drawn_view_falls_and_the_world_fades_while_the_eye_the_game_uses_stays_put()
    {
        var w = new World();
        var eye = w.Player.transform.Find("MainCamera")!;
        var standing = eye.localPosition;
        var fade = w.Rt.Find("DeathFade")!.GetComponentInChildren<Image>()!;
        Assert.Equal(0f, fade.color.a);

        w.Fps.Die();
        w.Host.Step(90);
        var looking = eye.localRotation;
        // Begin puts the eye in its drawn pose and End restores the logic's, so the drawn values
        // must be read between the two.
        w.Rt.Presentation.Begin(w.Rt, 1f, Vector2.Zero);
        var drawnHeight = eye.localPosition.Y;
        var drawnRoll = eye.localRotation;
        w.Rt.Presentation.End();

        Assert.True(drawnHeight < 0.5f, $"the drawn eye is {drawnHeight} m up, still standing");
        Assert.NotEqual(looking, drawnRoll);
        Assert.Equal(standing, eye.localPosition);
        Assert.Equal(looking, eye.localRotation);
        Assert.InRange(fade.color.a, 0.3f, DeathView.FadeTo);

        w.Fps.Revive();
        // One step after Revive is enough to clear the fade.
        w.Host.Step();
        Assert.Equal(0f, fade.color.a);
        w.Rt.Presentation.Begin(w.Rt, 1f, Vector2.Zero);
        Assert.Equal(standing.Y, eye.localPosition.Y, 3);
        w.Rt.Presentation.End();
    }
}
