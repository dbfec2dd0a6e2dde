using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.services;

/// <summary>The player's coins ("TotalMoney"): every change goes through here so that none escapes the trace.</summary>
public static class Wallet
{
    public static int Balance(Runtime rt) => rt.Store.GetInt(StoreKeys.TotalMoney);

    /// <summary>Adds (or with a negative amount takes) coins and traces the new balance and why.</summary>
    /// <remarks>Saturates instead of wrapping, so a huge grant never turns the balance negative.</remarks>
    public static int Add(Runtime rt, int amount, string why)
    {
        var next = (int)Math.Clamp((long)Balance(rt) + amount, int.MinValue, int.MaxValue);
        rt.Store.SetInt(StoreKeys.TotalMoney, next);
        rt.Trace.Begin("coins").Int("balance", next).Int("change", amount).Str("why", why).End();
        // Its own voice, so the coins ring over a screen's sting instead of cutting it.
        if (amount > 0) GameAudio.Play(rt, GameSounds.Clips[GameSounds.Coins], 0.8f, 0f, cap: 2);
        return next;
    }
}

/// <summary>Shows the coin balance and follows it while the screen is open (a gift claimed over the menu, say).</summary>
public sealed class WalletText : Component
{
    public Text? text;
    private int shown = int.MinValue;

    protected override void OnFrame()
    {
        var balance = Wallet.Balance(Runtime);
        if (balance == shown || text is null) return;
        shown = balance;
        text.text = balance.ToString(CultureInfo.InvariantCulture);
    }
}
