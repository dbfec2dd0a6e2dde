using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Game.input;

namespace Commando.Game.framework;

/// <summary>The lamp on the player's head: a cone of light along the view, switched with its key.</summary>
/// <remarks>
/// The cone is <see cref="lamp"/>; what it lights is drawn as a pool of light (<see cref="pool"/>) kept just in front
/// of whatever the view meets within the lamp's range, bright near and fading with distance.
/// </remarks>
public sealed class Flashlight : Component
{
    public SpotLight? lamp;
    public PointLight? pool;

    public bool on => lamp is { enabled: true };

    private FlashlightData tuning = new();

    protected override void OnCreate()
    {
        tuning = PlayerTuning.Of(Runtime).flashlight;
        var colour = Color.Hex(tuning.color);
        lamp ??= gameObject.AddComponent<SpotLight>(l => l.enabled = false);
        lamp.range = tuning.range;
        lamp.angle = tuning.angle;
        lamp.intensity = tuning.intensity;
        lamp.color = colour;
        if (pool is null)
        {
            var spot = Runtime.CreateObject("FlashlightPool", transform);
            pool = spot.AddComponent<PointLight>(p => { p.enabled = false; p.color = colour; });
        }
    }

    protected override void OnFrame()
    {
        if (InputControl.instance is { flashlightPress: true } && lamp is not null
            && gameObject.GetComponentInParent<FPSPlayer>() is not { dead: true })
            Switch(!lamp.enabled);
        if (on) Aim();
    }

    public void Switch(bool shine)
    {
        if (lamp is null || lamp.enabled == shine) return;
        lamp.enabled = shine;
        if (pool is not null) pool.enabled = shine;
        sound.GameAudio.Play(Runtime, sound.GearSfx.Flashlight, 0.6f, 0.02f, cap: 1);
        if (shine) Aim();
    }

    // The pool sits a little short of what the view meets, so it lights that surface and what stands near it.
    private void Aim()
    {
        if (pool is null || lamp is null) return;
        var reach = tuning.range;
        var distance = Runtime.Physics.Raycast(transform.position, transform.forward, out var hit, reach, Layers.PlayerBullets) ? hit.distance : reach;
        var back = MathF.Min(distance * 0.3f, 1.5f);
        pool.transform.localPosition = new Vector3(0, 0, -(distance - back));
        // A wide cone lights a wider pool; far away it is fainter.
        pool.range = MathF.Max(2f, distance * MathF.Tan(tuning.angle * MathF.PI / 180f) * 1.6f + back);
        pool.intensity = tuning.intensity * (1f - 0.6f * distance / reach);
    }
}
