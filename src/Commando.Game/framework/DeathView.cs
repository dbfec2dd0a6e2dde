using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.framework;

/// <summary>What the player sees on dying: the view drops to the ground and rolls over, and the world fades to dark.</summary>
/// <remarks>
/// Drawn only: the eye's pose is changed for the drawn frame and put back before the next step, and the fade sits
/// under the mission's pages, so the revive offer and the result stay readable and nothing the game decides moves.
/// </remarks>
public sealed class DeathView : Component, IPresenter
{
    /// <summary>Seconds the fall takes, and the fade.</summary>
    public const float FallSeconds = 0.9f, FadeSeconds = 2.2f;

    /// <summary>How dark the world ends up, 0 to 1.</summary>
    public const float FadeTo = 0.75f;

    public Transform? eye;
    private FPSPlayer? player;
    private Image? fade;
    private float diedAt = -1f;

    protected override void OnEnable() => Runtime.Presentation.Add(this);

    protected override void OnDisable() => Runtime.Presentation.Remove(this);

    protected override void OnStart()
    {
        player = GetComponent<FPSPlayer>();
        var canvas = Ui.Canvas(Runtime, "DeathFade", sortingOrder: 5);
        fade = Ui.Panel(canvas.transform, "Fade", Place.Fill(), new Color(0.02f, 0f, 0f, 0f));
        fade.raycastTarget = false;
    }

    private float Since => diedAt < 0f ? 0f : Clock.GameTime - diedAt;

    protected override void OnFrame()
    {
        var dead = player is { dead: true };
        if (dead && diedAt < 0f) diedAt = Clock.GameTime;
        else if (!dead) diedAt = -1f;
        if (fade is null) return;
        var a = dead ? Math.Clamp(Since / FadeSeconds, 0f, 1f) * FadeTo : 0f;
        fade.color = fade.color.WithAlpha(a);
    }

    public void Present(Presentation presentation, Vector2 mouseDelta)
    {
        if (eye is null || diedAt < 0f) return;
        var t = Math.Clamp(Since / FallSeconds, 0f, 1f);
        // Knees give, then the body drops: slow at first, fastest at the ground.
        var drop = t * t;
        var height = eye.localPosition.Y;
        var position = eye.localPosition with { Y = height + (0.25f - height) * drop };
        var fall = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.25f * drop) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f * drop);
        presentation.Pose(eye, position, eye.localRotation * fall);
    }
}
