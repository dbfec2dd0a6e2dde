using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.mission;

/// <summary>The mission timer of a cell level: it counts the cell's charge, from the moment charging starts, and says so.</summary>
public sealed class CellCountdown : Component
{
    /// <summary>The text keys of the timer's caption while the cell charges and once it is charged.</summary>
    public const string ChargingCaption = "hud.cellCharging", ReadyCaption = "hud.cellReady";

    public Timer? timer;
    public Text? caption;
    private CellState shown = CellState.Static;

    protected override void OnFrame()
    {
        var cell = Cell.instance;
        var state = cell?.State ?? CellState.Static;
        if (state == shown) return;
        shown = state;
        switch (state)
        {
            case CellState.Activated:
                timer?.startTimer(cell!.timeleft > 0 ? cell.timeleft : cell.ChargeTime);
                Show(ChargingCaption);
                break;
            case CellState.Charged:
                if (timer is not null) timer.stop = true;
                if (timer?.text is { } t) t.text = "";
                Show(ReadyCaption);
                break;
            default:
                if (timer is not null) timer.stop = true;
                if (timer?.text is { } done) done.text = "";
                Show("");
                break;
        }
    }

    private void Show(string key)
    {
        if (caption is null) return;
        caption.text = key.Length > 0 ? Texts.Get(key) : "";
        caption.gameObject.SetActive(key.Length > 0);
    }
}
