using Commando.Engine.Core;

namespace Commando.Game.services;

/// <summary>The more-games strip of the level-complete screen; it exists from launch because the picture chain consults it.</summary>
public sealed class LCMoreGames : Component
{
    [StaticSlot] public static LCMoreGames? instance;

    /// <summary>Set once the strip has taken its pictures.</summary>
    public bool IsCreatedMGList;

    /// <summary>How many picture slots the strip took.</summary>
    public int PictureCount;

    protected override void OnCreate() => instance = this;

    /// <summary>Takes all the promoted-game pictures in one pass, once the last slot has been reached.</summary>
    public void CreateMGList(int count)
    {
        IsCreatedMGList = true;
        PictureCount = count;
        Log.Info($"More-games strip takes {count} pictures");
    }
}
