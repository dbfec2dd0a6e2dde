using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The card at the right of the settings board with the services' buttons; it grows in with the board.</summary>
public static class SettingsServicesCard
{
    public static Image Build(Transform settingsBoard)
    {
        var card = Ui.Panel(settingsBoard, "ServicesCard", Place.Center(470, 0, 290, 460), Palette.Panel, cornerRadius: 0.08f);
        card.outlineColor = Palette.PanelEdge;
        card.outlineWidth = 3;
        var title = Ui.Label(card.transform, "Title", Place.At(0.5f, 0f, 0, 46, 250, 50), "MORE", 34, Palette.Amber);
        title.bold = true;
        ScreenKit.Action(card.transform, "RemindersBtn", Place.At(0.5f, 1f, 0, -60, 230, 62), "REMINDERS",
            () => AdManager.instance?.GoToPush(), Palette.Deep, fontSize: 24);
        return card;
    }
}
