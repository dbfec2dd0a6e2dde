using Commando.Engine.Store;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class RewardTests
{
    [Theory]
    [InlineData(100, 1000, 1100)]
    [InlineData(int.MaxValue - 5, 1000, int.MaxValue)]
    public void AddCoins_adds_to_the_stored_balance_and_saturates(int before, int coins, int after)
    {
        var rig = new GameRig(new MemoryStore(new Dictionary<string, int> { [StoreKeys.TotalMoney] = before },
            new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = "true" }));
        rig.Host.Step(2);

        CallbacksController.instance!.AddCoins(coins, RewardDescType.WelcomeGift, RewardType.WelcomeGift);

        Assert.Equal(after, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal("welcome gift", rig.Events("coins").Last().GetProperty("why").GetString());
    }
}
