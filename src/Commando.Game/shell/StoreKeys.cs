namespace Commando.Game.shell;

/// <summary>Every key of the progress store, named once; numbered families are functions.</summary>
public static class StoreKeys
{
    /// <summary>int: the level last chosen, 1 to 20.</summary>
    public const string SelectedLevel = "SelectedLevel";
    /// <summary>int: the highest level that may be started; created as 1 by level selection.</summary>
    public const string LevelsUnlocked = "LevelsUnlocked";
    /// <summary>int: the player's coins.</summary>
    public const string TotalMoney = "TotalMoney";
    /// <summary>int: the last daily prize claimed; kept by the daily-rewards calendar.</summary>
    public const string LastReward = "LastReward";
    /// <summary>string flag: the welcome gift has been offered; its existence alone decides the first run.</summary>
    public const string IsGotWelcomeGift = "IsGotWelcomeGift";
    /// <summary>string flag: the main menu has been visited.</summary>
    public const string StoryShown = "StoryShown";
    /// <summary>string flag: the flamethrower help has been shown.</summary>
    public const string FireHelpDone = "FireHelpDone";
    /// <summary>int: 1 once the one-time switch to full screen has been made.</summary>
    public const string EnableFullScreen = "EnableFullScreen";
    /// <summary>string flag, default "false": the player has rated the game.</summary>
    public const string IsRated = "IsRated";
    /// <summary>string flag, default "false": the player has shared the game.</summary>
    public const string IsFBShared = "IsFBShared";
    public const string FacebookUsed = "FacebookUsed";
    public const string YoutubeUsed = "YoutubeUsed";
    public const string TwitterUsed = "TwitterUsed";
    public const string InstagramUsed = "InstagramUsed";
    /// <summary>int: rotation cursor of the social-button panel, 0 to 3 (a stored 4 leads back to 0).</summary>
    public const string ScocialBtnType = "ScocialBtnType";
    /// <summary>int, default -1: the more-games entry shown last.</summary>
    public const string LastShownMGIndex = "LastShownMGIndex";
    /// <summary>string flag, default "false": signed in to the online games service before.</summary>
    public const string IsGoogleAuthenticate = "IsGoogleAuthenticate";
    /// <summary>int: 1 once every reminder text has been used.</summary>
    public const string Stopnotification = "Stopnotification";
    /// <summary>int: index of the next reminder text and delay.</summary>
    public const string Notificationtimerindex = "Notificationtimerindex";
    /// <summary>string: name appended to the first story line; nothing in the game writes it.</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>int, default 100: coin balance of the services layer's demonstration screens.</summary>
    public const string MyCoins = "MyCoins";

    /// <summary>The stored flag value for "set".</summary>
    public const string True = "true";
    public const string False = "false";
    /// <summary>The status value of an owned weapon.</summary>
    public const string Unlocked = "Unlocked";

    /// <summary>int: 1-based chosen weapon of a slot (1 primary, 2 secondary, 3 melee).</summary>
    public static string SelWeapon(int slot) => "SelWeapon" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>string: "Unlocked" when primary weapon n is owned.</summary>
    public static string PWepStatus(int n) => Family("PWepStatus", n);
    /// <summary>string: "Unlocked" when secondary weapon n is owned.</summary>
    public static string SWepStatus(int n) => Family("SWepStatus", n);
    /// <summary>string: "Unlocked" when melee weapon n is owned.</summary>
    public static string MWepStatus(int n) => Family("MWepStatus", n);

    private static string Family(string prefix, int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        return prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
