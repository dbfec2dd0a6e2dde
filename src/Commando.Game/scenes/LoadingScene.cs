using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.scenes;

/// <summary>The loading scene: a backdrop, the destination and the progress bar.</summary>
public static class LoadingScene
{
    public static void Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var title = Ui.Label(canvas, "Title", Place.Center(0, -120, 1000, 110), Texts.Get("loading.title"), 84, Palette.Amber);
        title.bold = true;
        Ui.Label(canvas, "Tip", Place.At(0.5f, 1f, 0, -90, 1100, 60),
            Texts.Get("loading.tip"), 28, Palette.TextDim);
        var frame = Ui.Panel(canvas, "BarFrame", Place.Center(0, 40, 820, 40), Palette.Deep, cornerRadius: 0.5f);
        frame.outlineColor = Palette.PanelEdge;
        frame.outlineWidth = 2;
        var bar = Ui.Panel(frame.transform, "LoadingBar", Place.Fill(6, 6, 6, 6), Palette.Amber, cornerRadius: 0.5f);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        canvas.gameObject.AddComponent<Loading>(l => l.LoadingBar = bar);
        // The mission's effects are made on a worker while the bar fills, not on its first shot.
        Sfx.Prepare();
    }
}
