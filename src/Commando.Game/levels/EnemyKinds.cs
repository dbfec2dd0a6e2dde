namespace Commando.Game.levels;

/// <summary>The kinds of alien a level's data may place, by the names the content uses, in the order of the model's kinds.</summary>
public static class EnemyKinds
{
    public static readonly string[] Names = ["grunt", "brute", "stalker"];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;
}
