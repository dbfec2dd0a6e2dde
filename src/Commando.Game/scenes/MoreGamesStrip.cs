using System.Globalization;
using Commando.Engine.Core;
using Commando.Game.shell;
using Commando.Engine.UI;
using Commando.Game.services;

namespace Commando.Game.scenes;

/// <summary>The more-games strip: a card at the right of the level-complete screen showing one of the maker's games.</summary>
public static class MoreGamesStrip
{
    /// <summary>How many games the strip can take.</summary>
    public const int Entries = 10;

    public static LCMoreGames Build(Transform root)
    {
        var strip = Ui.Panel(root, "LCMoreGames", Place.At(1f, 0.5f, -120, -20, 200, 250), Palette.Panel, cornerRadius: 0.1f);
        strip.outlineColor = Palette.Amber;
        strip.outlineWidth = 2;
        var title = Ui.Label(strip.transform, "Title", Place.At(0.5f, 0f, 0, 24, 180, 30), Texts.Get("menu.moreGames"), 20, Palette.Amber);
        title.bold = true;
        var entries = new List<GameObject>();
        LCMoreGames? more = null;
        for (var i = 0; i < Entries; i++)
        {
            var index = i;
            var entry = Ui.Panel(strip.transform, "MGEntry" + (i + 1).ToString(CultureInfo.InvariantCulture), Place.At(0.5f, 0f, 0, 130, 168, 168),
                Palette.Deep, cornerRadius: 0.08f);
            entry.preserveAspect = true;
            entry.gameObject.AddComponent<Button>().AddListener(() => more?.MGBtnClick(index));
            Ui.Label(entry.transform, "Play", Place.At(0.5f, 1f, 0, -14, 160, 26), Texts.Get("menu.play"), 18, Palette.TextLight).raycastTarget = false;
            entries.Add(entry.gameObject);
        }
        more = strip.gameObject.AddComponent<LCMoreGames>(m => m.MGList = entries);
        return more;
    }
}

/// <summary>Shows the more-games strip while its screen is up, and hides it when the screen goes.</summary>
public sealed class ShowsMoreGamesStrip : Component
{
    protected override void OnStart() => AdManager.instance?.ShowLCMoreGames();

    protected override void OnDestroy() => AdManager.instance?.HideLCMoreGames();
}
