namespace Commando.Game.levels;

/// <summary>The kinds of alien a level's data may place, by the names the content uses.</summary>
public static class EnemyKinds
{
    public static readonly string[] Names = ["grunt", "brute", "stalker"];

    /// <summary>The grunt's name in older level data, still read as the grunt.</summary>
    public const string OldGruntName = "drone";

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0 || name == OldGruntName;
}
