using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.sound;

/// <summary>The settings panel: its sound switch and its close button.</summary>
/// <remarks>The sound setting is not stored: every run begins with sound on.</remarks>
public sealed class Settings : Component
{
    [StaticSlot(true)] public static bool SoundOn = true;

    public Image? SoundButton;

    /// <summary>Entry 0 for sound on, entry 1 for sound off.</summary>
    public Picture?[] SoundSprites = new Picture?[2];

    protected override void OnStart()
    {
        if (!SoundOn) ShowSprite(1);
    }

    public void ToggleSound()
    {
        if (SoundOn)
        {
            SoundOn = false;
            ShowSprite(1);
            Runtime.Audio.ListenerVolume = 0f;
        }
        else
        {
            SoundOn = true;
            ShowSprite(0);
            Runtime.Audio.ListenerVolume = 1f;
        }
        Log.Info($"Sound {(SoundOn ? "on" : "off")}");
    }

    public void Close()
    {
        AudioManager.instance?.PlaySound(GameSounds.Close);
        Page.Show(gameObject, false);
    }

    private void ShowSprite(int index)
    {
        if (SoundButton is not null && index < SoundSprites.Length && SoundSprites[index] is { } picture) SoundButton.sprite = picture;
    }
}
