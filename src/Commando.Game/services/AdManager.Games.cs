namespace Commando.Game.services;

public sealed partial class AdManager
{
    /// <summary>Opens the online leaderboard, or asks the player to sign in first.</summary>
    public void ShowLeaderBoards() => PlayServicesController.instance?.ShowLeaderBoards();

    /// <summary>Opens the online achievements, or asks the player to sign in first.</summary>
    public void ShowAchievements() => PlayServicesController.instance?.ShowAchievements();

    public void UnlockAchievements(int LvlNo) => PlayServicesController.instance?.Check_UnlockAchievement(LvlNo);

    public void SubmitScore(int score) => PlayServicesController.instance?.SubmitScoreToLB(score);
}
