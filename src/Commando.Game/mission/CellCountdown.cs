using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.mission;

/// <summary>The mission timer of a cell level: it counts the cell's charge, from the moment charging starts, and says so.</summary>
public sealed class CellCountdown : Component
{
    public const string ChargingCaption = "CELL CHARGED IN";
    public const string ReadyCaption = "CELL READY: COLLECT IT";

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

    private void Show(string words)
    {
        if (caption is null) return;
        caption.text = words;
        caption.gameObject.SetActive(words.Length > 0);
    }
}
