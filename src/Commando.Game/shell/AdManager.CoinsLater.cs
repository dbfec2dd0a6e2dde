using System.Collections;
using Commando.Engine.Core;
using Commando.Game.services;

namespace Commando.Game.shell;

public sealed partial class AdManager
{
    /// <summary>Waits, then adds the coins with the coins-added pop-up of their reason.</summary>
    /// <param name="waitTime">seconds of game time; the payment waits while the game clock stands still</param>
    public IEnumerator AddCoinsWithDelay(float waitTime, int coins, RewardDescType TypeofDesc)
    {
        yield return Wait.Seconds(waitTime);
        CallbacksController.instance?.AddCoins(coins, TypeofDesc, RewardType.Coins);
    }
}
