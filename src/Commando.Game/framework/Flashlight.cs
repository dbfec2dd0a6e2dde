/*
 * Copies the player tuning's flashlight numbers onto a spot light at creation, then lets the key
 * toggle it through Switch; the lamp's own enabled flag is the only on/off state.
 */
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Game.input;

namespace Commando.Game.framework;

/// <summary>The lamp on the player's head: a cone of light along the view (<see cref="lamp"/>), switched with its key.</summary>
public sealed class Flashlight : Component
{
    public SpotLight? lamp;

    public bool on => lamp is { enabled: true };

    private FlashlightData tuning = new();

    protected override void OnCreate()
    {
        tuning = PlayerTuning.Of(Runtime).flashlight;
        // A lamp assigned beforehand keeps its enabled state; one added here starts dark.
        lamp ??= gameObject.AddComponent<SpotLight>(l => l.enabled = false);
        lamp.range = tuning.range;
        lamp.angle = tuning.angle;
        lamp.intensity = tuning.intensity;
        lamp.color = Color.Hex(tuning.color);
    }

    protected override void OnFrame()
    {
        // With no FPSPlayer among the parents this still passes; only a dead one blocks the key.
        if (InputControl.instance is { flashlightPress: true } && lamp is not null
            && gameObject.GetComponentInParent<FPSPlayer>() is not { dead: true })
            Switch(!lamp.enabled);
    }

    public void Switch(bool shine)
    {
        // Asking for the current state returns early, so the sound plays only on a change.
        if (lamp is null || lamp.enabled == shine) return;
        lamp.enabled = shine;
        sound.GameAudio.Play(Runtime, sound.GearSfx.Flashlight, 0.6f, 0.02f, cap: 1);
    }
}
