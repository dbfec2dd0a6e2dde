using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Tween;
using Commando.Engine.UI;

namespace Commando.Game.frontend;

/// <summary>Slides and grows a panel's elements into place every time the panel is shown.</summary>
/// <remarks>Positions are in world space; on the canvas "up" is towards smaller y, so dropping from above starts at y − val.</remarks>
public sealed class Trackstweener : Component
{
    public GameObject?[] movefrom_obj = [];
    public GameObject?[] fromLeft_obj = [];
    public GameObject?[] scalefrom_obj = [];
    public GameObject?[] fromRight_obj = [];
    public GameObject?[] fromDown_obj = [];

    /// <summary>Images that ignore touches while the motion starts.</summary>
    public Image?[] Test = [];

    /// <summary>Distance of the slides, in world units.</summary>
    public int val = 700;

    protected override void OnEnable()
    {
        foreach (var image in Test)
            if (image is not null) image.raycastTarget = false;
        Invoke(nameof(EnableRayCasts), 0.6f);

        var spring = new TweenArgs { Ease = Ease.Spring };
        Slide(movefrom_obj, new Vector3(0, -val, 0), 0f, 0.1f, spring);
        Slide(fromLeft_obj, new Vector3(-val, 0, 0), 0.1f, 0.1f, spring);
        var tweens = Runtime.Tweens;
        for (var k = 0; k < scalefrom_obj.Length; k++)
            if (scalefrom_obj[k] is { } o)
                tweens.ScaleFrom(o, Vector3.Zero, 0.5f, new TweenArgs { Ease = Ease.EaseOutBack, Delay = 0.1f + 0.2f * k });
        Slide(fromDown_obj, new Vector3(0, val, 0), 0.1f, 0.1f, spring);
        Slide(fromRight_obj, new Vector3(val, 0, 0), 0.1f, 0.2f, spring);
    }

    private void Slide(GameObject?[] list, Vector3 offset, float firstDelay, float step, TweenArgs args)
    {
        // A missing entry still counts for the delays of those after it.
        for (var k = 0; k < list.Length; k++)
            if (list[k] is { } o)
                Runtime.Tweens.MoveFrom(o, o.transform.position + offset, 0.8f, args with { Delay = firstDelay + step * k });
    }

    public void EnableRayCasts()
    {
        foreach (var image in Test)
            if (image is not null) image.raycastTarget = true;
    }
}
