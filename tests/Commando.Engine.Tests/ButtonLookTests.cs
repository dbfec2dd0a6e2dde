/*
 * Walks one button through normal, hovered, pressed and disabled by feeding pointer positions to a
 * test rig and stepping it, then compares the drawn tint and width. The states build on each
 * other, so the order of the steps matters.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class ButtonLookTests
{
    [Fact]
    public void A_button_looks_hovered_pressed_and_disabled_and_its_label_dims_with_it()
    {
        Button? b = null;
        var rig = new TestRig(rt => b = Ui.Button(Ui.Canvas(rt, "C").transform, "B", Place.Center(0, 0, 200, 100), "GO", () => { }, Color.white));
        // The button is 200 by 100 around this point, so (5, 5) lies well outside it.
        var centre = new Vector2(640, 360);
        rig.Host.Feed = i => i.SetPointer(new Vector2(5, 5), false);
        rig.Host.Step(2);
        Assert.Equal(b!.normalColor, b.targetGraphic!.tint);

        rig.Host.Feed = i => i.SetPointer(centre, false);
        rig.Host.Step(2);
        Assert.Equal(b.hoverColor, b.targetGraphic.tint);

        rig.Host.Feed = i => i.SetPointer(centre, true);
        rig.Host.Step(2);
        Assert.Equal(b.pressedColor, b.targetGraphic.tint);
        Assert.True(rig.Runtime.Ui.RectOf(b.targetGraphic)!.Value.width < 200f);

        // The pointer stays on the button, so this also shows that disabled wins over hovered.
        rig.Host.Feed = i => i.SetPointer(centre, false);
        b.interactable = false;
        rig.Host.Step(2);
        Assert.Equal(b.disabledColor, b.targetGraphic.tint);
        Assert.Equal(b.disabledColor, b.gameObject.GetComponentInChildren<Text>()!.tint);
        Assert.Equal(200f, rig.Runtime.Ui.RectOf(b.targetGraphic)!.Value.width);
    }
}
