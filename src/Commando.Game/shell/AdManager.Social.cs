namespace Commando.Game.shell;

public sealed partial class AdManager
{
    /// <summary>Opens the reminders screen.</summary>
    public void GoToPush() => Runtime.Scenes.Load(SceneNames.PushController);
}
