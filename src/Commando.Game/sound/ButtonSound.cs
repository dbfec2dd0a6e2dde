using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.sound;

/// <summary>Plays a sound when the pointer goes down on its element: on the press, before the click.</summary>
public sealed class ButtonSound : Component, IPointerDownHandler
{
    public int sound = 1;

    public void OnPointerDown(PointerEvent e) => AudioManager.instance?.PlaySound(sound);
}
