namespace Commando.Game.shell;

/// <summary>The page on whose behalf the ad scheduler runs its actions.</summary>
public enum PageType { Menu = 0, LvlSelection = 1, Upgrade = 2, InGame = 3, LC = 4, LF = 5, PreLF = 6 }

/// <summary>What a rewarded video or grant is for.</summary>
public enum RewardType { WelcomeGift = 0, Coins = 1, DoubleCoins = 2, Resume = 3, WatchVideoAgain = 4 }

/// <summary>Why coins are granted; selects the thank-you text.</summary>
public enum RewardDescType { WelcomeGift = 0, WatchVideo = 1, Sharing = 2, Rating = 3, Notification = 4, Other = 5 }

/// <summary>The state of a nuclear cell.</summary>
public enum CellState { Static = 1, Activated = 2, Charged = 3, Collected = 4 }

/// <summary>The game's category, which selects the menu-ad document.</summary>
public enum GameCategory { Driving = 0, Simulation = 1, Action = 2, Racing = 3, Casual = 4, Tapping = 5, Match3 = 6, Other = 7 }
