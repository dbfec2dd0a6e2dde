using Commando.Engine.Core;
using Commando.Game.shell;
using Commando.Engine.UI;

namespace Commando.Game.screens;

/// <summary>A label on a weapon's panel naming how many videos unlock it; it only shows the text.</summary>
public sealed class WatchToUnlockWeapon : Component
{
    public int TotalViews;
    public int GunNum;
    public Text? WatchText;

    protected override void OnStart()
    {
        if (WatchText is not null) WatchText.text = Texts.Format("armoury.watchToUnlock", TotalViews);
    }
}
